using System.Text.Json;

namespace Pocketfall.Game.Platform;

/// <summary>
/// Fills a record from a JSON object by member name: public fields and settable properties whose
/// names match the object's members exactly (case counts, so "utc_datetime" fills a member named
/// utc_datetime). Members the record lacks are ignored; members the object lacks keep their defaults.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The record filled from <paramref name="json"/>; throws <see cref="JsonException"/> when the text is not a JSON object of that shape.</summary>
    public static T FromJson<T>(string json) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {document.RootElement.ValueKind}");
        return document.RootElement.Deserialize<T>(Options) ?? throw new JsonException("the JSON object was empty");
    }

    /// <summary>Like <see cref="FromJson{T}"/>, answering false (with the reason) instead of throwing.</summary>
    public static bool TryFromJson<T>(string? json, out T? record, out string? error) where T : class, new()
    {
        record = null;
        error = null;
        if (json is null) { error = "no text"; return false; }
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}
