using System.Buffers;
using System.Text.Json;

namespace Pocketfall.Services.Http;

/// <summary>Reads a request body as one small JSON object, refusing anything larger than 16 KB.</summary>
internal static class JsonBody
{
    public const int MaxBytes = 16 * 1024;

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
                        break;
                    length += read;
                }
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw ApiException.TooLarge();
            }
            if (length > MaxBytes)
                throw ApiException.TooLarge();
            if (length == 0)
                throw ApiException.BadRequest("body must be a JSON object");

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
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw ApiException.BadRequest("body must be a JSON object");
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
}
