using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pocketfall.Services.Http;

/// <summary>Checks of everything that comes from a request. Each failure is a 400 with a short reason.</summary>
internal static class Input
{
    public const int MaxNameLength = 24;
    public const long MaxScore = 10_000_000;
    public const int MaxLimit = 100;
    public const int DefaultLimit = 10;
    public const int MaxOpponents = 15;
    public const int MaxSeed = int.MaxValue;

    /// <summary>
    /// A display name: no control, format, separator, private-use or unassigned characters anywhere,
    /// then trimmed and put in canonical (NFC) form, 1 to 24 characters. Quotes, semicolons and other
    /// punctuation are ordinary characters: names are stored and returned as plain text.
    /// </summary>
    public static string Name(string? raw, string field = "name")
    {
        var error = $"{field} must be 1 to {MaxNameLength} characters without control characters";
        if (raw is null || raw.Length > MaxNameLength * 8)
            throw ApiException.BadRequest(error);
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                throw ApiException.BadRequest(error);
        }
        foreach (var rune in raw.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    throw ApiException.BadRequest(error);
            }
        }
        var name = raw.Trim().Normalize(NormalizationForm.FormC);
        var count = 0;
        foreach (var _ in name.EnumerateRunes())
            count++;
        if (count < 1 || count > MaxNameLength)
            throw ApiException.BadRequest(error);
        // Fillers and blanks pass every check above yet show as an empty row.
        if (!Pocketfall.Game.Platform.DisplayNames.HasVisibleCharacter(name))
            throw ApiException.BadRequest($"{field} must have a visible character");
        return name;
    }

    public static string Name(JsonElement body, string field = "name")
    {
        if (!body.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String)
            throw ApiException.BadRequest($"{field} must be a string");
        string? text;
        try
        {
            text = value.GetString();
        }
        catch (InvalidOperationException)
        {
            // Escapes that decode to broken UTF-16.
            throw ApiException.BadRequest($"{field} must be 1 to {MaxNameLength} characters without control characters");
        }
        return Name(text, field);
    }

    /// <summary>A whole number from 0 to 10,000,000 in member <paramref name="field"/>.</summary>
    public static long Score(JsonElement body, string field = "score")
    {
        if (!body.TryGetProperty(field, out var value))
            throw ApiException.BadRequest($"{field} is required");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var score) || score < 0 || score > MaxScore)
            throw ApiException.BadRequest($"{field} must be a whole number from 0 to {MaxScore}");
        return score;
    }

    /// <summary>The "limit" query value: 1 to 100, <see cref="DefaultLimit"/> when absent.</summary>
    public static int Limit(IQueryCollection query)
    {
        var values = query["limit"];
        if (values.Count == 0)
            return DefaultLimit;
        if (values.Count == 1 && values[0] is { Length: > 0 and <= 3 } text && text.All(char.IsAsciiDigit))
        {
            var limit = int.Parse(text, CultureInfo.InvariantCulture);
            if (limit is >= 1 and <= MaxLimit)
                return limit;
        }
        throw ApiException.BadRequest($"limit must be a whole number from 1 to {MaxLimit}");
    }

    /// <summary>Leaderboard names: 1 to 64 of A-Z, a-z, 0-9, '_' and '-'.</summary>
    public static string Board(object? routeValue)
    {
        if (routeValue is string { Length: >= 1 and <= 64 } board && board.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return board;
        throw ApiException.BadRequest("leaderboard name must be 1 to 64 letters, digits, '_' or '-'");
    }

    /// <summary>Player and match ids: 32 lower-case hex digits. Anything else cannot exist.</summary>
    public static bool IsId(object? routeValue) =>
        routeValue is string { Length: 32 } id && id.All(char.IsAsciiHexDigitLower);

    /// <summary>A short, printable echo of client text for an error message.</summary>
    public static string Clip(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, 32));
        foreach (var c in text)
        {
            if (builder.Length == 32)
            {
                builder.Append('…');
                break;
            }
            builder.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return builder.ToString();
    }
}
