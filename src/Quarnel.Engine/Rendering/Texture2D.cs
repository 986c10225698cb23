namespace Quarnel.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>What a texture coordinate outside [0, 1] samples.</summary>
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// An image in CPU memory (RGBA, row 0 at the top) that the backend uploads when its
/// <see cref="Version"/> changes. Textures are drawn into at load time by the content code.
/// </summary>
public sealed class Texture2D
{
    readonly Color[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Grows on every <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy (opaque to the engine).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Pixels, row 0 at the top.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    public Color GetPixel(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[y * Width + x] : Color.Clear;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    public void Fill(Color c) => Array.Fill(_pixels, c);

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count differs from the texture size", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A 1 × 1 opaque white texture, handy for solid quads.</summary>
    public static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1, "White");
        t.Fill(Color.White);
        return t;
    }
}
