using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Pocketfall.Services.Avatars;

/// <summary>
/// Draws a player's avatar: a circle in a colour taken from the player id, with the name's
/// initials in white, or a mirrored 5 x 5 pattern from the id when the name has no letters.
/// </summary>
internal sealed class AvatarRenderer
{
    public const int Size = 128;
    const int MaxCached = 2048;

    readonly ConcurrentDictionary<(string Id, string Name), byte[]> _cache = new();
    readonly Lazy<SKTypeface?> _typeface = new(() => SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold));

    public byte[] Render(string playerId, string name)
    {
        if (_cache.TryGetValue((playerId, name), out var png))
            return png;
        png = Draw(playerId, name);
        if (_cache.Count >= MaxCached)
            _cache.Clear();
        _cache[(playerId, name)] = png;
        return png;
    }

    byte[] Draw(string playerId, string name)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        var hue = (hash[0] << 8 | hash[1]) % 360;
        var background = SKColor.FromHsv(hue, 55, 80);
        var foreground = SKColor.FromHsv((hue + 180) % 360, 25, 98);

        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        const float centre = Size / 2f;
        using (var fill = new SKPaint { Color = background, IsAntialias = true })
            canvas.DrawCircle(centre, centre, centre - 1, fill);

        var initials = Initials(name);
        var typeface = _typeface.Value;
        using var font = typeface is null ? null : new SKFont(typeface, initials.Length == 1 ? 64 : 52);
        // Letters the typeface cannot draw would show as empty boxes: use the pattern instead.
        if (initials.Length > 0 && font is not null && font.ContainsGlyphs(initials))
        {
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var metrics = font.Metrics;
            var baseline = centre - (metrics.Ascent + metrics.Descent) / 2;
            canvas.DrawText(initials, centre, baseline, SKTextAlign.Center, font, ink);
        }
        else
        {
            using var ink = new SKPaint { Color = foreground, IsAntialias = false };
            const int cells = 5;
            // 80 x 80 units: the pattern's corners stay inside the circle.
            const float cell = 16, origin = (Size - cells * cell) / 2;
            for (var row = 0; row < cells; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    var bit = row * 3 + col;
                    if ((hash[2 + bit / 8] >> (bit % 8) & 1) == 0)
                        continue;
                    canvas.DrawRect(origin + col * cell, origin + row * cell, cell, cell, ink);
                    canvas.DrawRect(origin + (cells - 1 - col) * cell, origin + row * cell, cell, cell, ink);
                }
            }
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>First letter or digit of the first and of the last word, upper-cased: "ana de la cruz" gives "AC".</summary>
    internal static string Initials(string name)
    {
        var words = name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string? first = null, last = null;
        foreach (var word in words)
        {
            var letter = FirstLetter(word);
            if (letter is null)
                continue;
            first ??= letter;
            last = letter;
        }
        if (first is null)
            return "";
        var text = ReferenceEquals(first, last) || words.Length == 1 ? first : first + last;
        return text.ToUpper(CultureInfo.InvariantCulture);
    }

    static string? FirstLetter(string word)
    {
        foreach (var rune in word.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune))
                return rune.ToString();
        }
        return null;
    }
}
