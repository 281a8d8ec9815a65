using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pocketfall.Engine.Rendering;
using EngineTexture = Pocketfall.Engine.Rendering.Texture;
using NVector2 = System.Numerics.Vector2;
using NMatrix = System.Numerics.Matrix3x2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Pocketfall.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with MonoGame: letterbox bars, the camera's background, then
/// the commands in order through one batch that is sent to the GPU whenever the texture, the
/// sampling or the clip rectangle changes (one draw call per run of equal state). Positions
/// arrive in the viewport's y-up pixels; the projection turns them into MonoGame's y-down
/// screen. Text goes through FontStashSharp, whose glyph quads join the same batch. Engine
/// textures are uploaded once and again only when their version changes; those not drawn for a
/// while are released. Nothing here allocates per frame once the buffers have grown.
/// </summary>
public sealed class GpuRenderer : IFontStashRenderer2, IDisposable
{
    private const int MaxBatchVertices = 65532;
    private const int ReleaseAfterFrames = 600;

    private sealed class GpuTexture
    {
        public Texture2D Texture = null!;
        public int Version;
        public long LastUsed;
        /// <summary>The engine texture's share of the GPU texture (1, 1 unless it is the top of the shared page).</summary>
        public float UScale = 1f, VScale = 1f;
        /// <summary>Part of the shared page: never released on its own.</summary>
        public bool Shared;
        /// <summary>The only copy of an upload-once texture that cannot be painted again: never released.</summary>
        public bool Kept;
    }

    /// <summary>Rows of the shared page below the art, for glyphs.</summary>
    public const int GlyphRows = 512;
    /// <summary>The largest texture every HiDef device takes.</summary>
    private const int MaxTextureSize = 4096;

    private readonly GraphicsDevice _device;
    private readonly Fonts _fonts;
    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _released = new();
    private readonly StringBuilder _measure = new();

    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[8192];
    private short[] _indices = new short[12288];
    private int _vertexCount, _indexCount;
    private Texture2D? _batchTexture;
    private Texture2D? _shared;
    private XVector2 _whiteUV;
    private SamplerState _batchSampler = SamplerState.LinearClamp;
    private Rectangle _batchScissor;
    private Rectangle _viewport;
    private NMatrix _textMatrix;
    private long _frame;

    public GpuRenderer(GraphicsDevice device, Fonts fonts)
    {
        _device = device;
        _fonts = fonts;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XColor.White });
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Draw calls sent for the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Engine textures living on the GPU.</summary>
    public int TextureCount => _textures.Count;
    /// <summary>Texture uploads during the last frame.</summary>
    public int Uploads { get; private set; }

    /// <summary>Draws a frame into <paramref name="viewport"/> of a back buffer of <paramref name="backBuffer"/> size.</summary>
    /// <summary>The colour round the game's view when the window's shape differs from it (the game's deep night blue).</summary>
    public XColor Surround { get; set; } = new(0x0B, 0x0E, 0x18);

    public void Render(DrawList list, Rectangle viewport, Point backBuffer, Action<GpuRenderer>? overlay = null)
    {
        _frame++;
        DrawCalls = 0;
        Uploads = 0;
        _viewport = viewport;

        _device.Viewport = new Viewport(0, 0, backBuffer.X, backBuffer.Y);
        _device.Clear(Surround);
        _device.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, 0, viewport.Height, 0, 1);

        _batchTexture = null;
        _batchScissor = viewport;
        _vertexCount = _indexCount = 0;

        var background = list.Background ?? Pocketfall.Engine.Core.Color.Black;
        FillRect(0, 0, viewport.Width, viewport.Height, DrawList.Pack(background with { A = 1f }));

        var vertices = list.Vertices;
        var indices = list.Indices;
        var texts = list.Texts;
        var clips = list.Clips;
        foreach (ref readonly var command in list.Commands)
        {
            SetScissor(command.Clip < 0 ? viewport : ToScissor(clips[command.Clip]));
            if (command.Kind == DrawCommandKind.Text)
            {
                DrawTextCommand(texts[command.Text]);
                continue;
            }
            if (command.IndexCount == 0) continue;
            var texture = Resolve(command.Texture);
            SetState(texture?.Texture ?? _white, command.Wrap == TextureWrap.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp);
            AppendGeometry(vertices.Slice(command.FirstVertex, command.VertexCount),
                indices.Slice(command.FirstIndex, command.IndexCount), command.FirstVertex,
                texture?.UScale ?? 1f, texture?.VScale ?? 1f);
        }
        SetScissor(viewport);
        overlay?.Invoke(this);
        Flush();
        if (_frame % 120 == 0) ReleaseUnused();
    }

    // ---- batching -----------------------------------------------------------------------------
    private void SetScissor(Rectangle scissor)
    {
        if (scissor == _batchScissor) return;
        Flush();
        _batchScissor = scissor;
    }

    private void SetState(Texture2D texture, SamplerState sampler)
    {
        if (texture == _batchTexture && sampler == _batchSampler) return;
        Flush();
        _batchTexture = texture;
        _batchSampler = sampler;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxBatchVertices) Flush();
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Min(MaxBatchVertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices)));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private void AppendGeometry(ReadOnlySpan<DrawVertex> source, ReadOnlySpan<int> indices, int firstVertex, float uScale, float vScale)
    {
        if (source.Length > MaxBatchVertices) return; // a single shape that large is a bug upstream
        Reserve(source.Length, indices.Length);
        int baseVertex = _vertexCount;
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            _vertices[baseVertex + i] = new VertexPositionColorTexture(
                new Vector3(v.Position.X, v.Position.Y, 0), new XColor { PackedValue = v.Color }, new XVector2(v.UV.X * uScale, v.UV.Y * vScale));
        }
        _vertexCount += source.Length;
        int offset = baseVertex - firstVertex;
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (short)(indices[i] + offset);
        _indexCount += indices.Length;
    }

    private void Flush()
    {
        if (_indexCount == 0 || _batchTexture is null)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        var s = Rectangle.Intersect(_batchScissor, _viewport);
        if (s.Width > 0 && s.Height > 0)
        {
            _device.ScissorRectangle = s;
            _device.SamplerStates[0] = _batchSampler;
            _effect.Texture = _batchTexture;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
            DrawCalls++;
        }
        _vertexCount = _indexCount = 0;
    }

    /// <summary>A clip rectangle (viewport pixels, y up) as a back-buffer scissor (y down).</summary>
    private Rectangle ToScissor(ClipRect c) =>
        new(_viewport.X + c.X, _viewport.Y + _viewport.Height - c.Top, c.Width, c.Height);

    /// <summary>A plain rectangle in viewport pixels (y up), for backgrounds and the overlay.</summary>
    public void FillRect(float x, float y, float w, float h, uint color)
    {
        SetState(_shared ?? _white, SamplerState.LinearClamp);
        Reserve(4, 6);
        int b = _vertexCount;
        var c = new XColor { PackedValue = color };
        var uv = _shared is null ? XVector2.Zero : _whiteUV;
        _vertices[b] = new VertexPositionColorTexture(new Vector3(x, y, 0), c, uv);
        _vertices[b + 1] = new VertexPositionColorTexture(new Vector3(x, y + h, 0), c, uv);
        _vertices[b + 2] = new VertexPositionColorTexture(new Vector3(x + w, y + h, 0), c, uv);
        _vertices[b + 3] = new VertexPositionColorTexture(new Vector3(x + w, y, 0), c, uv);
        QuadIndices(b);
    }

    /// <summary>Two triangles over the four vertices from <paramref name="b"/> (corners in order around the quad).</summary>
    private void QuadIndices(int b)
    {
        _vertexCount += 4;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)(b + 1);
        _indices[_indexCount++] = (short)(b + 2);
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)(b + 2);
        _indices[_indexCount++] = (short)(b + 3);
    }

    // ---- text ---------------------------------------------------------------------------------
    private void DrawTextCommand(in TextDraw text)
    {
        if (text.Size <= 0.5f) return;
        var system = _fonts.For(text.Style);
        float size = text.Size * _fonts.EmScaleFor(text.Style);
        float whole = MathF.Max(1f, MathF.Round(size));
        var font = system.GetFont(whole);
        float sy = size / whole, sx = sy;
        if (text.Width > 0)
        {
            _measure.Clear();
            if (text.String is not null) _measure.Append(text.String, text.Start, text.Length);
            else if (text.Builder is not null) _measure.Append(text.Builder, text.Start, text.Length);
            float natural = font.MeasureString(_measure).X;
            if (natural > 0) sx = text.Width / natural;
        }
        _textMatrix = text.Transform;
        var color = new XColor { PackedValue = text.Color };
        if (text.String is not null)
            font.DrawText(this, new StringSegment(text.String, text.Start, text.Length), XVector2.Zero, color,
                0f, XVector2.Zero, new XVector2(sx, sy));
        else if (text.Builder is not null)
            font.DrawText(this, _measure, XVector2.Zero, color, 0f, XVector2.Zero, new XVector2(sx, sy));
    }

    /// <summary>Draws text for the overlay: top-left corner at (x, top) in viewport pixels (y up), size in pixels.</summary>
    public void DrawOverlayText(StringBuilder text, float x, float top, float size, uint color)
    {
        var font = _fonts.Regular.GetFont(MathF.Round(size));
        _textMatrix = new NMatrix(1, 0, 0, -1, x, top);
        font.DrawText(this, text, XVector2.Zero, new XColor { PackedValue = color });
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        SetState(texture, SamplerState.LinearClamp);
        Reserve(4, 6);
        int b = _vertexCount;
        _vertices[b] = Transformed(topLeft);
        _vertices[b + 1] = Transformed(topRight);
        _vertices[b + 2] = Transformed(bottomRight);
        _vertices[b + 3] = Transformed(bottomLeft);
        QuadIndices(b);
    }

    private VertexPositionColorTexture Transformed(in VertexPositionColorTexture v)
    {
        var p = NVector2.Transform(new NVector2(v.Position.X, v.Position.Y), _textMatrix);
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), v.Color, v.TextureCoordinate);
    }

    // ---- textures -----------------------------------------------------------------------------
    private GpuTexture? Resolve(EngineTexture? texture)
    {
        if (texture is null) return null;
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            if (texture.PixelsReleased) return null;
            gpu = new GpuTexture { Texture = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) };
            gpu.Texture.SetData(texture.Pixels);
            gpu.Version = texture.Version;
            _textures[texture] = gpu;
            Uploads++;
            if (texture.UploadOnce)
            {
                // The GPU's copy is now the only one: kept for good, unless the texture can be painted again.
                gpu.Kept = !texture.Repaintable;
                texture.ReleasePixels();
            }
        }
        else if (gpu.Version != texture.Version && !texture.PixelsReleased)
        {
            Upload(gpu, texture);
            Uploads++;
        }
        gpu.LastUsed = _frame;
        return gpu;
    }

    private static void Upload(GpuTexture gpu, EngineTexture texture)
    {
        if (gpu.Shared) gpu.Texture.SetData(0, new Rectangle(0, 0, texture.Width, texture.Height), texture.Pixels, 0, texture.Pixels.Length);
        else gpu.Texture.SetData(texture.Pixels);
        gpu.Version = texture.Version;
    }

    /// <summary>
    /// Makes one GPU texture for <paramref name="page"/> (the art's atlas page, at its top) and the
    /// glyph atlas (the rows below), so sprites, plain shapes (through <paramref name="white"/>, a
    /// white sprite on that page) and text all draw in the same batch. Answers the texture, or
    /// null when the page is too large to share one (the fonts then keep an atlas of their own).
    /// Call once the device exists, before anything is drawn.
    /// </summary>
    public Texture2D? SharePage(EngineTexture page, Sprite? white)
    {
        if (page.PixelsReleased) return null;
        int width = Math.Max(page.Width, Fonts.AtlasSize), height = page.Height + GlyphRows;
        if (width > MaxTextureSize || height > MaxTextureSize) return null;
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(0, new Rectangle(0, 0, page.Width, page.Height), page.Pixels, 0, page.Pixels.Length);
        // The rest starts transparent; cleared in bands so no page-sized buffer is needed.
        const int band = 64;
        var clear = new byte[width * band * 4];
        if (page.Width < width)
            for (int y = 0; y < page.Height; y += band)
            {
                int h = Math.Min(band, page.Height - y);
                texture.SetData(0, new Rectangle(page.Width, y, width - page.Width, h), clear, 0, (width - page.Width) * h * 4);
            }
        for (int y = page.Height; y < height; y += band)
        {
            int h = Math.Min(band, height - y);
            texture.SetData(0, new Rectangle(0, y, width, h), clear, 0, width * h * 4);
        }
        _textures[page] = new GpuTexture
        {
            Texture = texture, Version = page.Version, Shared = true,
            UScale = page.Width / (float)width, VScale = page.Height / (float)height,
        };
        bool whiteOnPage = white is not null && white.Texture == page;
        if (whiteOnPage) _whiteUV = new XVector2((white!.X + white.Width * 0.5f) / width, (white.Y + white.Height * 0.5f) / height);
        _shared = whiteOnPage ? texture : null;
        Uploads++;
        // As for any upload-once texture, the GPU's copy is now the only one needed.
        if (page.UploadOnce) page.ReleasePixels();
        return texture;
    }

    private void ReleaseUnused()
    {
        foreach (var (texture, gpu) in _textures)
            if (!gpu.Shared && !gpu.Kept && _frame - gpu.LastUsed > ReleaseAfterFrames) _released.Add(texture);
        foreach (var texture in _released)
        {
            _textures[texture].Texture.Dispose();
            _textures.Remove(texture);
        }
        _released.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _textures.Values) gpu.Texture.Dispose();
        _textures.Clear();
        _white.Dispose();
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
