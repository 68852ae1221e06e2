using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>A colour ramp for a raised surface: lit top, body, and the darker rim it stands on.</summary>
internal readonly record struct Tone(SKColor Light, SKColor Mid, SKColor Dark);

/// <summary>
/// The one palette every interface picture draws from, so buttons, words, panels and icons read as a set.
/// The outline navy sits close to the labels' outline colour so drawn labels and baked words match.
/// </summary>
internal static class Ink
{
    public static readonly SKColor Outline = new(0x15, 0x13, 0x3B);
    public static readonly SKColor Shade = new(0x03, 0x04, 0x16);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor IconLow = new(0xD6, 0xE2, 0xFF);

    public static readonly Tone Green = new(new(0x9D, 0xF5, 0x63), new(0x35, 0xC2, 0x3C), new(0x14, 0x74, 0x2B));
    public static readonly Tone Orange = new(new(0xFF, 0xCB, 0x52), new(0xFF, 0x7E, 0x1C), new(0xB3, 0x38, 0x06));
    public static readonly Tone Red = new(new(0xFF, 0x8E, 0x7E), new(0xEE, 0x33, 0x3D), new(0x93, 0x0E, 0x2A));
    public static readonly Tone Blue = new(new(0x84, 0xD6, 0xFF), new(0x2C, 0x88, 0xF2), new(0x13, 0x3D, 0xA6));
    public static readonly Tone Purple = new(new(0xE0, 0xA8, 0xFF), new(0x9B, 0x3F, 0xF2), new(0x4E, 0x12, 0x9C));
    public static readonly Tone Teal = new(new(0x86, 0xFF, 0xE8), new(0x17, 0xC3, 0xB9), new(0x07, 0x6E, 0x7C));
    public static readonly Tone Yellow = new(new(0xFF, 0xF4, 0x9A), new(0xFF, 0xC9, 0x1F), new(0xBA, 0x72, 0x00));
    public static readonly Tone Slate = new(new(0xC3, 0xCF, 0xE8), new(0x6F, 0x80, 0xAD), new(0x33, 0x3E, 0x68));
    public static readonly Tone Pink = new(new(0xFF, 0xA9, 0xD9), new(0xF2, 0x4C, 0xA6), new(0x92, 0x14, 0x62));
    public static readonly Tone Indigo = new(new(0xA9, 0xB4, 0xFF), new(0x58, 0x5E, 0xEE), new(0x24, 0x25, 0x94));

    /// <summary>Kept near white so a tint colours the panel rather than muddying it.</summary>
    public static readonly Tone Paper = new(new(0xFF, 0xFF, 0xFF), new(0xEE, 0xF1, 0xF7), new(0xC2, 0xC9, 0xD8));

    public static readonly Tone Gold = new(new(0xFF, 0xF6, 0xA8), new(0xFF, 0xC4, 0x21), new(0xC8, 0x6E, 0x00));
    public static readonly Tone Steel = new(new(0xF4, 0xF7, 0xFF), new(0xB4, 0xBF, 0xD6), new(0x5D, 0x68, 0x88));

    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0f, 255f);
        return new SKColor(L(a.Red, b.Red, t), L(a.Green, b.Green, t), L(a.Blue, b.Blue, t), L(a.Alpha, b.Alpha, t));
    }
}
