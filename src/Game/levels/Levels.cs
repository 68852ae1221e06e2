using System.Globalization;
using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// The eight levels, read from the text resource "Levels/levels" on the first request and kept
/// for the life of the process. The file is exported from Blender, so any line the parser cannot
/// read is a broken export: it stops the level start loudly instead of being skipped.
/// </summary>
public static class Levels
{
    const string ResourcePath = "Levels/levels";
    const string FileName = "Resources/Levels/levels.txt";

    /// <summary>The character posed on each level pad of the level map; index 0 is level 1.</summary>
    public static readonly string[] MapCast = { "Oswin", "Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan" };

    /// <summary>The pose of each pad's character; index 0 is level 1.</summary>
    public static readonly string[] MapPose = { "Idle", "Idle", "NinjaRun", "Celebrate", "Beamstance", "PalmWall", "Whistle", "Idle" };

    static List<LevelDef>? all;

    /// <summary>The first level in the file with this number. Loads the file on first use.</summary>
    public static LevelDef Get(int number)
    {
        // A failed load leaves nothing cached, so the next level start reports the same error again.
        all ??= Parse(Resources.LoadText(ResourcePath));
        foreach (var level in all)
            if (level.number == number) return level;
        throw new FatalError("Level " + number.ToString(CultureInfo.InvariantCulture) + " is missing from " + FileName);
    }

    /// <summary>Forgets the loaded levels, so the next <see cref="Get"/> reads the resource again.</summary>
    internal static void ClearCache() => all = null;

    /// <summary>Parses the text of a levels file; null means the resource does not exist.</summary>
    public static List<LevelDef> Parse(string? file)
    {
        if (file == null) throw new FatalError(FileName + " is missing (export it from Blender).");

        var levels = new List<Builder>();
        Builder? current = null;
        var lines = file.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the CR of Windows line ends.
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Split at single spaces on purpose: a double space makes an empty field, which then fails as a
            // number (naming the line) instead of being quietly absorbed.
            var f = line.Split(' ');
            int lineNo = i + 1;
            switch (f[0])
            {
                case "LEVEL":
                    Need(f, 3, lineNo, line);
                    if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                        throw Bad(lineNo, line, "\"" + f[1] + "\" is not a whole number");
                    current = new Builder(n, f[2]);
                    levels.Add(current);
                    break;
                case "DEF":
                    Need(f, 5, lineNo, line);
                    InLevel(current, lineNo, line).defenders.Add(
                        new LevelDef.Def(f[1], ParseAbility(f[2]), new Vec2(Num(f[3], lineNo, line), Num(f[4], lineNo, line))));
                    break;
                case "ORB":
                    Need(f, 3, lineNo, line);
                    InLevel(current, lineNo, line).orbs.Add(new Vec2(Num(f[1], lineNo, line), Num(f[2], lineNo, line)));
                    break;
                case "SHIELD":
                    Need(f, 3, lineNo, line);
                    InLevel(current, lineNo, line).shield = new Vec2(Num(f[1], lineNo, line), Num(f[2], lineNo, line));
                    break;
                case "END":
                    current = null;
                    break;
            }
        }
        var result = new List<LevelDef>(levels.Count);
        foreach (var b in levels) result.Add(b.Build());
        return result;
    }

    /// <summary>"chase", "clone", "stretch", "teleport" exactly as written; every other word is no ability.</summary>
    public static Ability ParseAbility(string s) => s switch
    {
        "chase" => Ability.Chase,
        "clone" => Ability.Clone,
        "stretch" => Ability.Stretch,
        "teleport" => Ability.Teleport,
        _ => Ability.None,
    };

    /// <summary>
    /// A decimal number with '.' as the point, whatever the phone's language: a German phone must read
    /// "1.5" as one and a half, and must never read "1,5" as anything.
    /// </summary>
    public static float F(string s)
    {
        if (TryF(s, out var v)) return v;
        throw new FatalError("\"" + s + "\" is not a decimal number");
    }

    static bool TryF(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static float Num(string s, int lineNo, string line) =>
        TryF(s, out var v) ? v : throw Bad(lineNo, line, "\"" + s + "\" is not a decimal number");

    static void Need(string[] f, int count, int lineNo, string line)
    {
        if (f.Length < count) throw Bad(lineNo, line, f[0] + " needs " + (count - 1) + " fields, found " + (f.Length - 1));
    }

    static Builder InLevel(Builder? current, int lineNo, string line) =>
        current ?? throw Bad(lineNo, line, "outside a level (no LEVEL line since the start or the last END)");

    static FatalError Bad(int lineNo, string line, string why) =>
        new(FileName + " line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": " + why + ": \"" + line + "\"");

    sealed class Builder
    {
        readonly int number;
        readonly string keeper;
        public readonly List<LevelDef.Def> defenders = new();
        public readonly List<Vec2> orbs = new();
        public Vec2 shield;

        public Builder(int number, string keeper) { this.number = number; this.keeper = keeper; }

        public LevelDef Build() => new(number, keeper, defenders, orbs, shield);
    }
}
