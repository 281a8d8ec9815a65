namespace Pocketfall.Services.Http;

/// <summary>A refusal with its HTTP status and a short message for the {"error": ...} body.</summary>
internal sealed class ApiException(int status, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public int Status { get; } = status;
    public TimeSpan? RetryAfter { get; } = retryAfter;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiException NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ApiException Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static ApiException Conflict(string message) => new(StatusCodes.Status409Conflict, message);
    public static ApiException Unauthorized() => new(StatusCodes.Status401Unauthorized, "missing or invalid token");
    public static ApiException BadFraming() => new(StatusCodes.Status400BadRequest, "request body is not valid chunked encoding");
    public static ApiException TooLarge() => new(StatusCodes.Status413PayloadTooLarge, "request body is larger than 16 KB");
    public static ApiException TooManyRequests(TimeSpan retryAfter) => new(StatusCodes.Status429TooManyRequests, "too many requests", retryAfter);
}
