using System.Text;

namespace Pocketfall.Services.Api;

internal sealed partial class ServiceApi
{
    static readonly byte[] TimePrefix = Encoding.UTF8.GetBytes("{\"utc_datetime\":\"");
    static readonly byte[] TimeSuffix = Encoding.UTF8.GetBytes("\"}");

    /// <summary>GET /time.php: the current UTC time, ISO 8601 with its zone, e.g. 2025-06-01T12:00:00.123456+00:00.</summary>
    static Task TimeAsync(HttpContext context)
    {
        var buffer = new byte[64];
        TimePrefix.CopyTo(buffer, 0);
        var at = TimePrefix.Length;
        DateTimeOffset.UtcNow.TryFormat(buffer.AsSpan(at), out var written, "yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", System.Globalization.CultureInfo.InvariantCulture);
        at += written;
        TimeSuffix.CopyTo(buffer, at);
        at += TimeSuffix.Length;

        var response = context.Response;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = at;
        response.Headers.CacheControl = "no-store";
        return response.Body.WriteAsync(buffer.AsMemory(0, at)).AsTask();
    }
}
