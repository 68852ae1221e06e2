using System.Globalization;
using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// Stars per level and the player's settings, kept in the engine's preferences store. There is no
/// other save file. Nothing is cached: every read goes to the store and every write is flushed at
/// once (the store writes its file on each change), so a phone killed mid-menu loses nothing.
/// Unlocking is never stored; it follows from the stars.
/// </summary>
public static class Progress
{
    public const string Prefix = "zq_";

    /// <summary>The last level of the map; it has no level after it to unlock.</summary>
    public const int LastLevel = 8;

    const string SoundKey = Prefix + "sound";
    const string KeeperCamKey = Prefix + "keeper_cam";
    const string BallKey = Prefix + "ball";
    const string NameKey = Prefix + "name";
    const string DefenderKey = Prefix + "defender";
    const string VolumeKey = Prefix + "volume";
    const string FullscreenKey = Prefix + "fullscreen";

    /// <summary>The master volume's steps: 0 (silent) to this.</summary>
    public const int VolumeSteps = 10;
    const string DefaultName = "PLAYER";

    // The keys of the map's levels, built once: the map asks for every pad's stars each frame.
    static readonly string[] starsKeys = Enumerable.Range(0, LastLevel + 1).Select(n => Prefix + "stars_" + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string StarsKey(int level) => level >= 0 && level < starsKeys.Length ? starsKeys[level] : Prefix + "stars_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best stars earned on a level, exactly as stored; 0 if never stored.</summary>
    public static int Stars(int level) => Prefs.GetInt(StarsKey(level), 0);

    /// <summary>Level 1 (and anything below it) is always open; any other opens once the level before it has a star.</summary>
    public static bool Unlocked(int level) => level <= 1 || Stars(level - 1) >= 1;

    /// <summary>
    /// The highest open level. Each level is tested on its own rather than walking up from level 1 to
    /// the first locked one, so a store with a gap in its stars (an old save, a hand-edited file) still
    /// offers the furthest level it opens.
    /// </summary>
    public static int HighestUnlocked
    {
        get
        {
            for (int level = LastLevel; level >= 2; level--)
                if (Unlocked(level)) return level;
            return 1;
        }
    }

    /// <summary>Keeps the better result: stores and answers true only when <paramref name="stars"/> beats the record.</summary>
    public static bool Record(int level, int stars)
    {
        if (stars <= Stars(level)) return false;
        Prefs.SetInt(StarsKey(level), stars);
        return true;
    }

    /// <summary>On only when the stored value is exactly 1 (a missing value counts as 1). Writing also mutes or unmutes at once.</summary>
    public static bool Sound
    {
        get => Prefs.GetInt(SoundKey, 1) == 1;
        set
        {
            Prefs.SetInt(SoundKey, value ? 1 : 0);
            ApplyVolume();
        }
    }

    /// <summary>The master volume in steps of <see cref="VolumeSteps"/>, read clamped (a missing value is full); writing applies it at once.</summary>
    public static int Volume
    {
        get => Math.Clamp(Prefs.GetInt(VolumeKey, VolumeSteps), 0, VolumeSteps);
        set
        {
            Prefs.SetInt(VolumeKey, Math.Clamp(value, 0, VolumeSteps));
            ApplyVolume();
        }
    }

    /// <summary>The listener's volume from the sound switch and the master volume.</summary>
    public static float ListenerVolume => Sound ? (float)Volume / VolumeSteps : 0f;

    public static void ApplyVolume() => AudioListener.volume = ListenerVolume;

    /// <summary>Whether the window fills the screen; on only when stored as 1.</summary>
    public static bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey, 0) == 1;
        set => Prefs.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The duel's keeper camera mode, read clamped to 0..2; written as given.</summary>
    public static int KeeperCam
    {
        get => Mathf.Clamp(Prefs.GetInt(KeeperCamKey, 1), 0, 2);
        set => Prefs.SetInt(KeeperCamKey, value);
    }

    /// <summary>The chosen ball skin, read clamped to 0..3; written as given.</summary>
    public static int Ball
    {
        get => Mathf.Clamp(Prefs.GetInt(BallKey, 0), 0, 3);
        set => Prefs.SetInt(BallKey, value);
    }

    /// <summary>The name shown to the other phone in LAN play.</summary>
    public static string PlayerName
    {
        get => Prefs.GetString(NameKey, DefaultName);
        set => Prefs.SetString(NameKey, value);
    }

    /// <summary>The name of the lobby's chosen defender, as stored; "" when none was ever chosen.</summary>
    public static string Defender
    {
        get => Prefs.GetString(DefenderKey, "");
        set => Prefs.SetString(DefenderKey, value);
    }
}
