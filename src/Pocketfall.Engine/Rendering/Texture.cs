namespace Pocketfall.Engine.Rendering;

/// <summary>
/// An image made by the game's own code: RGBA8 pixels, premultiplied alpha, rows top to bottom
/// (the way rasterisers write them). The renderer uploads it once and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    private readonly Func<byte[]>? _paint;
    private readonly object _gate = new();
    private byte[]? _pixels;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        CheckSize(width, height);
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes when they are first needed. Letting
    /// them go (<see cref="ReleasePixels"/>) leaves it unpainted, and it is painted again when
    /// next needed: a picture sheet that is seldom shown costs nothing while it is not.
    /// </summary>
    public Texture(string name, int width, int height, Func<byte[]> paint)
    {
        CheckSize(width, height);
        Name = name;
        Width = width;
        Height = height;
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
        Id = Interlocked.Increment(ref _nextId);
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; a painted texture is painted now if it is not yet (safe from any thread).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Paint();

    public int Version { get; private set; }
    /// <summary>Repeat instead of clamping when sampled outside 0..1 (line textures).</summary>
    public bool Repeat { get; set; }

    /// <summary>
    /// The pixels never change: a graphics backend that holds them lets go of the CPU copy after
    /// uploading (a picture sheet then lives once in memory, not twice). It keeps its own copy for
    /// good, unless the texture can be painted again.
    /// </summary>
    public bool UploadOnce { get; init; }

    /// <summary>Made by a painter: its pixels can be let go at any time and painted again.</summary>
    public bool Repaintable => _paint is not null;

    /// <summary>The pixels are in memory (always, unless painted on demand or let go).</summary>
    public bool IsPainted => Volatile.Read(ref _pixels) is not null;

    /// <summary>Paints a painted texture now (on a worker, say, ahead of its first use) unless it already is; answers its pixels.</summary>
    public byte[] Paint()
    {
        lock (_gate)
        {
            if (_pixels is { } ready) return ready;
            var made = _paint!(); // only a painted texture is ever without pixels
            if (made.Length != Width * Height * 4) throw new InvalidOperationException($"the painter of '{Name}' made pixels of the wrong size");
            Volatile.Write(ref _pixels, made);
            return made;
        }
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The CPU copy was let go for good (<see cref="ReleasePixels"/> on a texture that cannot be painted again): <see cref="Pixels"/> is empty.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// Lets go of the CPU copy once a graphics backend holds the pixels (a large atlas page need
    /// not live twice in memory). A painted texture is painted again when next needed; any other
    /// is empty afterwards.
    /// </summary>
    public void ReleasePixels()
    {
        lock (_gate)
        {
            if (_paint is not null)
            {
                Volatile.Write(ref _pixels, null);
                return;
            }
            _pixels = Array.Empty<byte>();
            PixelsReleased = true;
        }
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
