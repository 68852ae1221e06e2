using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// Writes every interface picture to Resources/UI/*.png and the game's icon to Resources/Icon/, and ships
/// the label font to Resources/Fonts/.
/// </summary>
public static class PictureContent
{
    /// <summary>Pictures are rendered at this many pixels per reference pixel (1080-line layout), so they stay sharp at 1440 lines.</summary>
    public const int PixelsPerReference = 2;

    public const string FontFileName = "LuckiestGuy.ttf";
    public const string FontLicenseFileName = "LuckiestGuy-LICENSE.txt";

    public static void Generate(string resourcesRoot) => Generate(resourcesRoot, FindFont(resourcesRoot));

    /// <summary>
    /// fontFile is the Luckiest Guy TTF to use and ship; when it is null or missing the pictures fall back to the
    /// built-in typeface and no font is copied, so a broken checkout still yields every picture.
    /// </summary>
    internal static void Generate(string resourcesRoot, string? fontFile)
    {
        var ui = Path.Combine(resourcesRoot, "UI");
        Directory.CreateDirectory(ui);

        var hasFont = fontFile is not null && File.Exists(fontFile);
        if (hasFont) ShipFont(resourcesRoot, fontFile!);

        using var loaded = hasFont ? SKTypeface.FromFile(fontFile!) : null;
        var typeface = loaded ?? SKTypeface.Default;
        var letters = new Lettering(typeface);

        var pictures = Catalogue.All;
        // Each picture is drawn on its own surface, so the work spreads over cores and the bytes never depend on order.
        Parallel.For(0, pictures.Count, i =>
        {
            var png = Render(pictures[i], letters);
            File.WriteAllBytes(Path.Combine(ui, pictures[i].Name + ".png"), png);
        });
        AppIcon.Generate(resourcesRoot);
    }

    internal static byte[] Render(Picture p, Lettering letters)
    {
        var w = (int)MathF.Round(p.Width * PixelsPerReference);
        var h = (int)MathF.Round(p.Height * PixelsPerReference);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(w / p.Width, h / p.Height);
        p.Paint(c, letters);
        c.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void ShipFont(string resourcesRoot, string fontFile)
    {
        var fonts = Path.Combine(resourcesRoot, "Fonts");
        Directory.CreateDirectory(fonts);
        var target = Path.Combine(fonts, FontFileName);
        if (!SamePath(fontFile, target)) File.Copy(fontFile, target, true);
        var license = Path.Combine(Path.GetDirectoryName(fontFile) ?? ".", FontLicenseFileName);
        var licenseTarget = Path.Combine(fonts, FontLicenseFileName);
        if (File.Exists(license) && !SamePath(license, licenseTarget)) File.Copy(license, licenseTarget, true);
    }

    static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>The font travels in the tool's output folder; a font already shipped in the resources is the second choice.</summary>
    internal static string? FindFont(string resourcesRoot)
    {
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "PictureFonts", FontFileName),
            Path.Combine(Path.GetDirectoryName(typeof(PictureContent).Assembly.Location) ?? AppContext.BaseDirectory, "PictureFonts", FontFileName),
            Path.Combine(resourcesRoot, "Fonts", FontFileName),
        };
        foreach (var f in candidates)
            if (File.Exists(f)) return f;
        return null;
    }

    /// <summary>The names of every picture written, in catalogue order.</summary>
    public static IReadOnlyList<string> PictureNames { get; } = Catalogue.All.Select(p => p.Name).ToArray();
}
