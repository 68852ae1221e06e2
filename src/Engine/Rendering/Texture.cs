namespace Kickabout.Engine;

/// <summary>
/// A picture: its size, and either RGBA8 pixels in memory (generated or loaded) or just a path the
/// windowed backend loads. Headless runs never need the pixels, only the size.
/// </summary>
public sealed class Texture
{
    public string name;
    public int width, height;
    /// <summary>RGBA8 rows from the top, or null when the backend loads from sourcePath.</summary>
    public byte[]? pixels;
    public string? sourcePath;
    /// <summary>
    /// The file at sourcePath being decoded on a worker thread (windowed runs); the backend takes the
    /// result when it first uploads the picture, and clears this.
    /// </summary>
    public Task<DecodedPicture?>? decoding;
    public bool repeat = true;
    public bool mipmaps = true;
    public object? gpu;
    public int version;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        this.name = name; this.width = width; this.height = height; this.pixels = pixels;
    }

    public void Changed() => version++;
}
