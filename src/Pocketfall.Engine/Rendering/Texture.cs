namespace Pocketfall.Engine.Rendering;

/// <summary>
/// An image made by the game's own code: RGBA8 pixels, premultiplied alpha, rows top to bottom
/// (the way rasterisers write them). The renderer uploads it once and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    /// <summary>Repeat instead of clamping when sampled outside 0..1 (line textures).</summary>
    public bool Repeat { get; set; }

    /// <summary>Call after changing <see cref="Pixels"/> so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The CPU copy was let go (<see cref="ReleasePixels"/>): <see cref="Pixels"/> is empty.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// Lets go of the CPU copy of a texture that never changes once a graphics backend holds its
    /// pixels (a large atlas page need not live twice in memory). <see cref="Pixels"/> is empty afterwards.
    /// </summary>
    public void ReleasePixels()
    {
        Pixels = Array.Empty<byte>();
        PixelsReleased = true;
    }
}

/// <summary>
/// A region of a texture with a pivot and a size in world units. <see cref="Border"/> (pixels:
/// left, bottom, right, top) marks the 9-slice edges of panels and buttons.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height, float pixelsPerUnit = 100f,
        float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Name = name;
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX; PivotY = pivotY;
    }

    public static Sprite WholeTexture(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture.Name, texture, 0, 0, texture.Width, texture.Height, pixelsPerUnit);

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Region in pixels, (X, Y) its top-left corner in the texture.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float PivotX { get; }
    public float PivotY { get; }
    public SpriteBorder Border { get; init; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}

public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
