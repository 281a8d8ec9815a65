using System.Text;
using FontStashSharp;
using Pocketfall.Engine.UI;
using SkiaSharp;
using EngineFontStyle = Pocketfall.Engine.Rendering.FontStyle;

namespace Pocketfall.Desktop.Rendering;

/// <summary>The font files could not be found or read.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// The game's two typefaces (regular and bold) as FontStashSharp font systems: glyphs are
/// rasterised on demand into the systems' atlas textures at whole pixel sizes. The typefaces
/// are the system's sans-serif, found through SkiaSharp, unless a font file is given.
/// </summary>
public sealed class Fonts : IDisposable
{
    private readonly FontSystem _regular, _bold;

    private Fonts(byte[] regular, byte[] bold, string description)
    {
        var settings = new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, PremultiplyAlpha = true };
        _regular = new FontSystem(settings);
        _regular.AddFont(regular);
        _bold = new FontSystem(settings);
        _bold.AddFont(bold);
        Description = description;
        RegularEmScale = EmScale(regular, _regular);
        BoldEmScale = EmScale(bold, _bold);
    }

    /// <summary>
    /// The font systems' sizes are line heights (ascender to descender), while a label's font
    /// size is the em size, as everywhere else type is set. Multiply an em size by this to get
    /// the font system's size: the ratio of the widths of a sample set both ways.
    /// </summary>
    public float RegularEmScale { get; }
    public float BoldEmScale { get; }

    public float EmScaleFor(EngineFontStyle style) => style == EngineFontStyle.Bold ? BoldEmScale : RegularEmScale;

    private static float EmScale(byte[] bytes, FontSystem system)
    {
        const string sample = "Hamburgefonstiv 0123456789";
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var typeface = SKTypeface.FromData(data);
            if (typeface is null) return 1f;
            using var font = new SKFont(typeface, 100f) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
            float em = font.MeasureText(sample);
            float line = system.GetFont(100f).MeasureString(sample).X;
            float k = line > 0 && em > 0 ? em / line : 1f;
            return k is > 0.5f and < 2f ? k : 1f;
        }
        catch (Exception)
        {
            return 1f;
        }
    }

    /// <summary>Where the fonts came from (for the log).</summary>
    public string Description { get; }

    public FontSystem Regular => _regular;
    public FontSystem Bold => _bold;

    public FontSystem For(EngineFontStyle style) => style == EngineFontStyle.Bold ? _bold : _regular;

    public const int AtlasSize = 1024;

    /// <summary>
    /// Gives both typefaces one glyph atlas (one texture, one packer), so regular and bold text
    /// draw together. Call once the graphics device exists, before any text is drawn. When the
    /// shared atlas fills up each system continues in atlases of its own.
    /// </summary>
    public void ShareAtlas(Microsoft.Xna.Framework.Graphics.GraphicsDevice device)
    {
        var texture = new Microsoft.Xna.Framework.Graphics.Texture2D(device, AtlasSize, AtlasSize, false,
            Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color);
        texture.SetData(new byte[AtlasSize * AtlasSize * 4]);
        ShareAtlas(texture, 0);
    }

    /// <summary>
    /// As <see cref="ShareAtlas(Microsoft.Xna.Framework.Graphics.GraphicsDevice)"/>, in a texture
    /// whose top <paramref name="reservedRows"/> rows hold something else (the art): glyphs go
    /// below them. The texture's free part must be transparent.
    /// </summary>
    public void ShareAtlas(Microsoft.Xna.Framework.Graphics.Texture2D texture, int reservedRows)
    {
        var atlas = new FontAtlas(texture.Width, texture.Height, 256, texture);
        if (reservedRows > 0)
        {
            int x = 0, y = 0;
            if (!atlas.AddRect(texture.Width, reservedRows, ref x, ref y) || x != 0 || y != 0)
                throw new InvalidOperationException("the glyph atlas could not keep the texture's top rows free");
        }
        _regular.SetFontAtlas(atlas);
        _bold.SetFontAtlas(atlas);
    }

    /// <summary>
    /// Loads the fonts: <paramref name="fontPath"/> for both styles when given, else the system's
    /// sans-serif regular and bold. Throws <see cref="FontNotFoundException"/> with a message that
    /// names --font when there is nothing usable.
    /// </summary>
    public static Fonts Load(string? fontPath)
    {
        if (fontPath is not null)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(fontPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new FontNotFoundException($"the font file '{fontPath}' given with --font cannot be read: {e.Message}");
            }
            if (!LooksLikeFont(bytes))
                throw new FontNotFoundException($"'{fontPath}' given with --font is not a TrueType or OpenType font");
            if (FontFileCheck.Problem(bytes) is { } problem)
                throw new FontNotFoundException($"'{fontPath}' given with --font is not a usable TrueType or OpenType font: {problem}");
            return new Fonts(bytes, bytes, fontPath);
        }
        var regular = SystemFont(SKFontStyle.Normal, out string regularName);
        var bold = SystemFont(SKFontStyle.Bold, out string boldName);
        if (regular is null && bold is null)
            throw new FontNotFoundException(
                "no sans-serif font was found on this system; install one (for example fonts-dejavu-core) or pass a TrueType font file with --font PATH");
        return new Fonts(regular ?? bold!, bold ?? regular!, $"{regularName} / {boldName}");
    }

    private static byte[]? SystemFont(SKFontStyle style, out string name)
    {
        name = "none";
        using var typeface = SKTypeface.FromFamilyName("sans-serif", style);
        if (typeface is null) return null;
        using var stream = typeface.OpenStream(out _);
        if (stream is null || !stream.HasLength || stream.Length <= 0) return null;
        var bytes = new byte[stream.Length];
        int read = stream.Read(bytes, bytes.Length);
        if (read != bytes.Length || !LooksLikeFont(bytes) || FontFileCheck.Problem(bytes) is not null) return null;
        name = $"{typeface.FamilyName} {(style.Weight >= (int)SKFontStyleWeight.SemiBold ? "Bold" : "Regular")}";
        return bytes;
    }

    /// <summary>A TrueType, OpenType or collection header.</summary>
    private static bool LooksLikeFont(byte[] b) =>
        b.Length > 12 && ((b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) // TrueType
                          || (b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O')
                          || (b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e')
                          || (b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f'));

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}

/// <summary>
/// Measures UI text with the real fonts: advance widths (trailing spaces included) at one
/// reference pixel size, scaled linearly. Measuring reads glyph metrics only and rasterises
/// nothing; the renderer fits each drawn run to the width measured here, so layout and drawing
/// agree at every size.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Large, so the whole-pixel rounding of glyph advances stays under half a percent.</summary>
    public const float ReferenceSize = 100f;

    private readonly DynamicSpriteFont _regular, _bold;
    private readonly StringBuilder _scratch = new();
    private readonly float _regularLine, _boldLine, _regularScale, _boldScale;

    public FontTextMeasurer(Fonts fonts)
    {
        _regular = fonts.Regular.GetFont(ReferenceSize);
        _bold = fonts.Bold.GetFont(ReferenceSize);
        _regularLine = _regular.LineHeight;
        _boldLine = _bold.LineHeight;
        _regularScale = fonts.RegularEmScale / ReferenceSize;
        _boldScale = fonts.BoldEmScale / ReferenceSize;
    }

    /// <summary>Advance width of <paramref name="text"/> at an em size of <paramref name="fontSize"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        _scratch.Clear();
        _scratch.Append(text);
        return (bold ? _bold : _regular).MeasureString(_scratch).X * fontSize * (bold ? _boldScale : _regularScale);
    }

    public float LineHeight(float fontSize, bool bold) =>
        (bold ? _boldLine : _regularLine) * fontSize * (bold ? _boldScale : _regularScale);
}
