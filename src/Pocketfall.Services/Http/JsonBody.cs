using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Pocketfall.Services.Http;

/// <summary>Reads a request body as one small JSON object, refusing anything larger than 16 KB.</summary>
internal static class JsonBody
{
    public const int MaxBytes = 16 * 1024;

    const string NotUtf8 = "body is not valid UTF-8 text";
    static readonly object BodyReadKey = new();

    static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, params string[] allowedFields)
    {
        var request = context.Request;
        if (request.ContentLength > MaxBytes)
            throw ApiException.TooLarge();

        var buffer = ArrayPool<byte>.Shared.Rent(MaxBytes + 1);
        try
        {
            var length = 0;
            try
            {
                while (length <= MaxBytes)
                {
                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBytes + 1 - length), context.RequestAborted);
                    if (read == 0)
                    {
                        break;
                    }
                    length += read;
                }
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw ApiException.TooLarge();
            }
            catch (BadHttpRequestException)
            {
                throw ApiException.BadFraming();
            }
            catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Broken chunked framing (a chunk size that overflows, say) surfaces as an I/O error.
                throw ApiException.BadFraming();
            }
            if (length > MaxBytes)
                throw ApiException.TooLarge();
            if (length == 0)
                throw ApiException.BadRequest("body must be a JSON object");
            if (!Utf8.IsValid(buffer.AsSpan(0, length)))
                throw ApiException.BadRequest(NotUtf8);

            JsonDocument document;
            try
            {
                // The document keeps the memory it parses, so it gets its own copy rather than the pooled buffer.
                document = JsonDocument.Parse(buffer.AsSpan(0, length).ToArray(), Options);
            }
            catch (JsonException)
            {
                throw ApiException.BadRequest("body is not valid JSON");
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                // The duplicate-member check decodes every name; an escape that is not whole text fails there.
                throw ApiException.BadRequest(NotUtf8);
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw ApiException.BadRequest("body must be a JSON object");
            }
            if (!DecodesCleanly(document.RootElement))
            {
                document.Dispose();
                throw ApiException.BadRequest(NotUtf8);
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(allowedFields, property.Name) < 0)
                {
                    var error = ApiException.BadRequest($"unknown field '{Input.Clip(property.Name)}'");
                    document.Dispose();
                    throw error;
                }
            }
            return document;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True once the request's body has been read to its end by <see cref="ReadObjectAsync"/>.</summary>
    public static bool WasBodyRead(HttpContext context) => context.Items.ContainsKey(BodyReadKey);

    static void MarkBodyRead(HttpContext context) => context.Items[BodyReadKey] = true;

    /// <summary>
    /// Decodes every member name and string value once, so nothing after this edge can meet text
    /// that fails to decode: escapes must not produce a lone surrogate.
    /// </summary>
    static bool DecodesCleanly(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!IsWholeText(Decode(() => property.Name)) || !DecodesCleanly(property.Value))
                        return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!DecodesCleanly(item))
                        return false;
                }
                return true;
            case JsonValueKind.String:
                return IsWholeText(Decode(element.GetString));
            default:
                return true;
        }
    }

    static string? Decode(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    static bool IsWholeText(string? text)
    {
        if (text is null)
            return false;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }
}
