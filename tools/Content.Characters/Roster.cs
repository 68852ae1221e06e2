using System.Numerics;

namespace Kickabout.Content.Characters;

public enum HairStyle { Tidy, Crop, Wild, Spiky, Slick, Bald }
public enum ShirtPattern { Plain, Stripes, Bolt, Sash, Yoke, Panel, Chevron }

/// <summary>How one character looks: build, kit colours (sRGB, as an artist picks them) and extras.</summary>
public sealed class Look
{
    public string Name = "";
    public float Height = 1.8f;
    public Build Build = new();
    public uint Skin = 0xE0AC84, Hair = 0x3B2A1E, Eyes = 0xF4F1EA, Pupils = 0x1C1A1A, Mouth = 0x6E2A2A;
    public uint Shirt = 0xCC2222, ShirtTrim = 0xFFFFFF, Shorts = 0xFFFFFF, ShortsTrim = 0xCC2222;
    public uint Socks = 0xCC2222, SockTrim = 0xFFFFFF, Boots = 0x1A1A1A, Soles = 0xE8E8E8;
    public uint Number = 0xFFFFFF;
    public uint? Gloves, Armband, Headband, Mask, Cap, Armor, Coat, Trousers;
    public HairStyle HairStyle = HairStyle.Tidy;
    public ShirtPattern Pattern = ShirtPattern.Plain;
    public bool LongSleeves, Moustache, Beard, Ponytail;
    public int ShirtNumber = 4;
    public float BrowAngle;              // degrees; positive lowers the inner ends (a frown)
    public float EyeScale = 1f;
    public float Squint;                 // 0..1: narrower eyes under lower brows
    public uint Seed = 1;
    public Stance IdleStyle = Stance.Relaxed;
}

public enum Stance { Relaxed, Ninja, Bouncy, Proud, Keeper, Brute, Formal }

public static class Roster
{
    public static readonly string[] Names = ["Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan", "Selwyn"];

    public static Look Get(string name) => name switch
    {
        // The captain: classic red and white, tidy side-parted hair, the armband.
        "Oswin" => new Look
        {
            Name = name, Height = 1.82f, Seed = 11,
            Build = new Build { Muscle = 0.3f },
            Skin = 0xE8B48F, Hair = 0x6B4325,
            Shirt = 0xD42A2A, ShirtTrim = 0xFFFFFF, Shorts = 0xF4F4F4, ShortsTrim = 0xD42A2A,
            Socks = 0xD42A2A, SockTrim = 0xFFFFFF, Boots = 0x161616, Soles = 0xF0F0F0, Number = 0xFFFFFF,
            Armband = 0xFFD21F, HairStyle = HairStyle.Tidy, Pattern = ShirtPattern.Yoke, ShirtNumber = 4,
            IdleStyle = Stance.Proud,
        },
        // The ninja: charcoal kit with a blood-red sash and headband, face masked below the eyes.
        "Vashko" => new Look
        {
            Name = name, Height = 1.78f, Seed = 23,
            Build = new Build { Width = 0.94f, Limb = 0.92f, Muscle = 0.1f },
            Skin = 0xC98F68, Hair = 0x121214,
            Shirt = 0x26272C, ShirtTrim = 0x9E1020, Shorts = 0x1B1C20, ShortsTrim = 0x9E1020,
            Socks = 0x1B1C20, SockTrim = 0x9E1020, Boots = 0x0E0E10, Soles = 0x9E1020, Number = 0x9E1020,
            Headband = 0xB01226, Mask = 0x18181C, HairStyle = HairStyle.Crop, Pattern = ShirtPattern.Sash, ShirtNumber = 7,
            BrowAngle = 14f, Squint = 0.35f, IdleStyle = Stance.Ninja,
        },
        // The rubber-legged joker: long thin legs, a shock of orange hair, loud lime and magenta stripes.
        "Quillo" => new Look
        {
            Name = name, Height = 1.9f, Seed = 37,
            Build = new Build { LegLength = 1.16f, Limb = 0.74f, Width = 0.9f, Depth = 0.92f, ArmLength = 1.08f, HeadSize = 1.1f, FootSize = 1.15f },
            Skin = 0xF2C6A0, Hair = 0xFF7A12,
            Shirt = 0x8FE01C, ShirtTrim = 0xE8178A, Shorts = 0xE8178A, ShortsTrim = 0x8FE01C,
            Socks = 0x8FE01C, SockTrim = 0xE8178A, Boots = 0xFFE11A, Soles = 0xE8178A, Number = 0xE8178A,
            HairStyle = HairStyle.Wild, Pattern = ShirtPattern.Stripes, ShirtNumber = 11, EyeScale = 1.15f,
            BrowAngle = -10f, IdleStyle = Stance.Bouncy,
        },
        // The stormy speedster: storm-navy kit split by a lightning bolt, electric spiky hair.
        "Dravik" => new Look
        {
            Name = name, Height = 1.84f, Seed = 41,
            Build = new Build { Width = 0.97f, Limb = 0.95f, Muscle = 0.2f, LegLength = 1.03f },
            Skin = 0xD9A37C, Hair = 0xF2F6FF,
            Shirt = 0x1C2A6B, ShirtTrim = 0xFFE21A, Shorts = 0x131C46, ShortsTrim = 0xFFE21A,
            Socks = 0xFFE21A, SockTrim = 0x1C2A6B, Boots = 0x2EC8FF, Soles = 0xFFE21A, Number = 0xFFE21A,
            HairStyle = HairStyle.Spiky, Pattern = ShirtPattern.Bolt, ShirtNumber = 9, BrowAngle = 10f, Squint = 0.25f,
            IdleStyle = Stance.Bouncy,
        },
        // The goalkeeper: a keeper kit unlike any outfield kit (orange and black), long sleeves, huge gloves.
        "Marlow" => new Look
        {
            Name = name, Height = 1.88f, Seed = 53,
            Build = new Build { Width = 1.05f, Muscle = 0.35f, HandSize = 1.05f },
            Skin = 0xB87A55, Hair = 0x1E1510,
            Shirt = 0xFF8A1A, ShirtTrim = 0x161616, Shorts = 0x161616, ShortsTrim = 0xFF8A1A,
            Socks = 0xFF8A1A, SockTrim = 0x161616, Boots = 0x161616, Soles = 0xFF8A1A, Number = 0x161616,
            Gloves = 0xF2F2F2, LongSleeves = true, HairStyle = HairStyle.Crop, Pattern = ShirtPattern.Chevron, ShirtNumber = 1,
            IdleStyle = Stance.Keeper,
        },
        // The detective referee: referee black and yellow, deerstalker cap, a proper moustache.
        "Pellam" => new Look
        {
            Name = name, Height = 1.76f, Seed = 67,
            Build = new Build { Width = 1.02f, Depth = 1.05f, Belly = 0.02f, Limb = 1.0f },
            Skin = 0xEBC09C, Hair = 0x8A5A34,
            Shirt = 0xFFD400, ShirtTrim = 0x141414, Shorts = 0x141414, ShortsTrim = 0xFFD400,
            Socks = 0x141414, SockTrim = 0xFFD400, Boots = 0x141414, Soles = 0x3A3A3A, Number = 0x141414,
            Cap = 0xA8824E, HairStyle = HairStyle.Crop, Pattern = ShirtPattern.Panel, Moustache = true, ShirtNumber = -1,
            IdleStyle = Stance.Formal,
        },
        // The boss keeper: a giant in an armoured crimson-and-gold keeper kit.
        "Tolvan" => new Look
        {
            Name = name, Height = 2.3f, Seed = 79,
            Build = new Build { Width = 1.32f, Depth = 1.25f, Limb = 1.45f, Muscle = 1f, Belly = 0.02f, HandSize = 1.2f, FootSize = 1.1f, HeadSize = 0.98f },
            Skin = 0xA86E4C, Hair = 0x2A1B12,
            Shirt = 0x7A0E1A, ShirtTrim = 0xE0B040, Shorts = 0x1A1416, ShortsTrim = 0xE0B040,
            Socks = 0x7A0E1A, SockTrim = 0xE0B040, Boots = 0x1A1416, Soles = 0xE0B040, Number = 0xE0B040,
            Gloves = 0x1E1A1A, Armor = 0xC9A046, LongSleeves = true, HairStyle = HairStyle.Bald, Beard = true,
            Pattern = ShirtPattern.Plain, ShirtNumber = 99, BrowAngle = 18f, Squint = 0.55f, EyeScale = 0.9f, IdleStyle = Stance.Brute,
        },
        // The guest star: a long purple trench coat over a dark kit, slick hair tied back.
        "Selwyn" => new Look
        {
            Name = name, Height = 1.8f, Seed = 97,
            Build = new Build { Width = 0.96f, Limb = 0.95f },
            Skin = 0xE6BFA4, Hair = 0x2B1638,
            Shirt = 0xD9C6F2, ShirtTrim = 0x6B2FB8, Shorts = 0x2A1E3A, ShortsTrim = 0x6B2FB8,
            Socks = 0x2A1E3A, SockTrim = 0x6B2FB8, Boots = 0x1A1420, Soles = 0x6B2FB8, Number = 0x6B2FB8,
            Coat = 0x6B2FB8, Trousers = 0x2A1E3A, LongSleeves = true, HairStyle = HairStyle.Slick, Ponytail = true,
            ShirtNumber = -1, BrowAngle = 6f, IdleStyle = Stance.Formal,
        },
        _ => throw new ArgumentException($"No look for '{name}'."),
    };

    /// <summary>sRGB 0xRRGGBB to linear RGBA, which is what a glTF base colour holds.</summary>
    public static Vector4 Linear(uint rgb)
    {
        static float L(uint c)
        {
            float v = c / 255f;
            return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return new Vector4(L((rgb >> 16) & 255), L((rgb >> 8) & 255), L(rgb & 255), 1f);
    }
}
