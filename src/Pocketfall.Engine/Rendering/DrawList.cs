using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// One corner of a triangle: a position in viewport pixels (origin bottom-left, y up), a texture
/// coordinate (0..1, v down the texture's rows) and a premultiplied RGBA8 colour packed R first.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public uint Color;

    public DrawVertex(Vector2 position, Vector2 uv, uint color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

public enum DrawCommandKind : byte { Geometry, Text }

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrap : byte { Clamp, Repeat }

/// <summary>
/// One entry of a frame's draw list, in drawing order: a run of indexed triangles with one
/// texture (null = plain colour), or a line of text the backend lays out with its fonts.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public TextureWrap Wrap;
    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1 when nothing clips it.</summary>
    public int Clip;
    public Texture? Texture;
    public int FirstIndex;
    public int IndexCount;
    /// <summary>The command's vertices are <see cref="VertexCount"/> vertices from <see cref="FirstVertex"/>.</summary>
    public int FirstVertex;
    public int VertexCount;
    /// <summary>Index into <see cref="DrawList.Texts"/> for a text command.</summary>
    public int Text;
}

/// <summary>A clip rectangle in viewport pixels (y up), already intersected with its enclosing clips.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Top => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public ClipRect Intersect(ClipRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), t = Math.Min(Top, o.Top);
        return new ClipRect(x, y, Math.Max(0, r - x), Math.Max(0, t - y));
    }

    /// <summary>The pixel rectangle covering a floating-point rectangle (outwards to whole pixels).</summary>
    public static ClipRect FromBounds(float minX, float minY, float maxX, float maxY)
    {
        int x = (int)MathF.Floor(minX), y = (int)MathF.Floor(minY);
        int r = (int)MathF.Ceiling(maxX), t = (int)MathF.Ceiling(maxY);
        return new ClipRect(x, y, Math.Max(0, r - x), Math.Max(0, t - y));
    }
}

/// <summary>Which of the two typefaces a text uses.</summary>
public enum FontStyle : byte { Regular, Bold }

/// <summary>
/// A single line of text to draw: characters <see cref="Start"/>..+<see cref="Length"/> of either
/// <see cref="String"/> or <see cref="Builder"/>, at <see cref="Size"/> pixels. The backend lays
/// the glyphs out in a y-down box whose top-left corner is the origin (the line's top, not its
/// baseline), then maps that box with <see cref="Transform"/>, which already contains the flip
/// to the viewport's y-up pixels.
/// </summary>
public struct TextDraw
{
    public string? String;
    public StringBuilder? Builder;
    public int Start;
    public int Length;
    public FontStyle Style;
    /// <summary>Em size in glyph pixels.</summary>
    public float Size;
    /// <summary>The width the line was laid out to, in glyph pixels: the backend fits the glyphs to it (0: natural width).</summary>
    public float Width;
    public uint Color;
    public Matrix3x2 Transform;
}

/// <summary>
/// What a frame draws, built by <see cref="FrameBuilder"/> without touching a graphics device:
/// vertices and indices in big reusable arrays, commands in drawing order, clip rectangles and
/// text lines. Nothing here allocates once the arrays have grown to a scene's needs.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[6144];
    private DrawCommand[] _commands = new DrawCommand[256];
    private TextDraw[] _texts = new TextDraw[64];
    private ClipRect[] _clips = new ClipRect[16];
    private int _vertexCount, _indexCount, _commandCount, _textCount, _clipCount;

    /// <summary>Background colour of the world's camera (straight alpha); null when no camera draws.</summary>
    public Color? Background { get; set; }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int CommandCount => _commandCount;
    public int TextCount => _textCount;
    public int ClipCount => _clipCount;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<TextDraw> Texts => _texts.AsSpan(0, _textCount);
    public ReadOnlySpan<ClipRect> Clips => _clips.AsSpan(0, _clipCount);

    /// <summary>The backing arrays, for a backend that hands them to the GPU without copying.</summary>
    public DrawVertex[] VertexArray => _vertices;
    public int[] IndexArray => _indices;

    /// <summary>Number of quads (sprites, glyph runs excluded) this frame, for the debug overlay.</summary>
    public int QuadCount { get; private set; }

    public void Clear()
    {
        // Commands and texts hold references to textures and strings: drop them so a finished
        // scene can be collected.
        Array.Clear(_commands, 0, _commandCount);
        Array.Clear(_texts, 0, _textCount);
        _vertexCount = _indexCount = _commandCount = _textCount = _clipCount = 0;
        QuadCount = 0;
        Background = null;
        _split = false;
    }

    private bool _split;

    /// <summary>Makes the next shape start a command of its own (so commands can be reordered).</summary>
    public void Split() => _split = true;

    /// <summary>Commands from <paramref name="start"/> on, for reordering in place.</summary>
    public Span<DrawCommand> CommandsFrom(int start) => _commands.AsSpan(start, _commandCount - start);

    public int AddClip(ClipRect clip)
    {
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipCount] = clip;
        return _clipCount++;
    }

    /// <summary>Reserves room for a shape; returns the index of its first vertex.</summary>
    public int BeginShape(int vertices, int indices, Texture? texture, TextureWrap wrap, int clip)
    {
        // Plain-colour shapes sample the white texel of a texture that is drawn anyway, so they
        // join its batches instead of needing a texture of their own.
        _whiteShape = texture is null && _whiteTexture is not null;
        if (_whiteShape)
        {
            texture = _whiteTexture;
            wrap = TextureWrap.Clamp;
        }
        EnsureVertices(vertices);
        EnsureIndices(indices);
        ref var last = ref _commandCount > 0 ? ref _commands[_commandCount - 1] : ref _scratch;
        if (_split || _commandCount == 0 || last.Kind != DrawCommandKind.Geometry || last.Texture != texture
            || last.Wrap != wrap || last.Clip != clip)
        {
            _split = false;
            if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
            _commands[_commandCount++] = new DrawCommand
            {
                Kind = DrawCommandKind.Geometry, Texture = texture, Wrap = wrap, Clip = clip,
                FirstIndex = _indexCount, IndexCount = 0, FirstVertex = _vertexCount, VertexCount = 0, Text = -1,
            };
        }
        return _vertexCount;
    }

    private DrawCommand _scratch;
    private Texture? _whiteTexture;
    private Vector2 _whiteUV;
    private bool _whiteShape;

    /// <summary>
    /// A sprite whose middle is pure white (inside an atlas that is drawn anyway): shapes without
    /// a texture then sample its centre. Null: they get no texture, and the backend's own white.
    /// </summary>
    public Sprite? WhiteSprite
    {
        get => _white;
        set
        {
            _white = value;
            _whiteTexture = value?.Texture;
            _whiteUV = value is null ? default
                : new Vector2((value.X + value.Width * 0.5f) / value.Texture.Width, (value.Y + value.Height * 0.5f) / value.Texture.Height);
        }
    }

    private Sprite? _white;

    public void Vertex(Vector2 position, Vector2 uv, uint color)
    {
        _vertices[_vertexCount++] = new DrawVertex(position, _whiteShape ? _whiteUV : uv, color);
        _commands[_commandCount - 1].VertexCount++;
    }

    /// <summary>Adds a triangle over vertices of the current shape (indices relative to <paramref name="baseVertex"/>).</summary>
    public void Triangle(int baseVertex, int a, int b, int c)
    {
        _indices[_indexCount++] = baseVertex + a;
        _indices[_indexCount++] = baseVertex + b;
        _indices[_indexCount++] = baseVertex + c;
        _commands[_commandCount - 1].IndexCount += 3;
    }

    /// <summary>
    /// A quad from four corners given bottom-left, top-left, top-right, bottom-right, with the
    /// texture rectangle (u0, v0) top-left to (u1, v1) bottom-right.
    /// </summary>
    public void Quad(Texture? texture, TextureWrap wrap, int clip, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        float u0, float v0, float u1, float v1, uint color)
    {
        int b = BeginShape(4, 6, texture, wrap, clip);
        Vertex(bl, new Vector2(u0, v1), color);
        Vertex(tl, new Vector2(u0, v0), color);
        Vertex(tr, new Vector2(u1, v0), color);
        Vertex(br, new Vector2(u1, v1), color);
        Triangle(b, 0, 1, 2);
        Triangle(b, 0, 2, 3);
        QuadCount++;
    }

    public void AddText(in TextDraw text, int clip)
    {
        _split = false;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount] = text;
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = new DrawCommand
        {
            Kind = DrawCommandKind.Text, Clip = clip, Text = _textCount, FirstIndex = _indexCount, IndexCount = 0,
            FirstVertex = _vertexCount, VertexCount = 0,
        };
        _textCount++;
    }

    private void EnsureVertices(int n)
    {
        if (_vertexCount + n <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + n));
    }

    private void EnsureIndices(int n)
    {
        if (_indexCount + n <= _indices.Length) return;
        Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + n));
    }

    /// <summary>Packs a straight-alpha colour as premultiplied RGBA8 (R in the low byte).</summary>
    public static uint Pack(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        uint r = ToByte(c.R * a), g = ToByte(c.G * a), b = ToByte(c.B * a), al = ToByte(a);
        return r | (g << 8) | (b << 16) | (al << 24);
    }

    /// <summary>Packs a colour with an extra alpha factor (fading groups, particle fades).</summary>
    public static uint Pack(Color c, float alpha) => Pack(c with { A = c.A * alpha });

    private static uint ToByte(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
