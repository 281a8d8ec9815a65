using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pocketfall.Services.Http;

internal sealed record ErrorBody(string Error);

internal sealed record SignInResponse(string PlayerId, string Token, string Name, bool Created);

internal sealed record PlayerResponse(string PlayerId, string Name, string AvatarUrl, string CreatedAt);

internal sealed record LeaderboardEntry(string PlayerId, string Name, long Rank, long Score);

internal sealed record LeaderboardTop(List<LeaderboardEntry> Entries);

internal sealed record Standing(long Rank, string? PlayerId, string Name, long Score, bool Simulated, string? Verification = null);

internal sealed record MatchResponse(string MatchId, string Mode, long Seed, string OwnerId, string CreatedAt, List<Standing> Standings);

internal sealed record MatchScoreResponse(string MatchId, string PlayerId, long Score, long Rank, string Verification, string? LeaderboardReceipt = null);

internal sealed record ProgressionResponse(Dictionary<string, string> Values);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(LeaderboardTop))]
[JsonSerializable(typeof(MatchResponse))]
[JsonSerializable(typeof(MatchScoreResponse))]
[JsonSerializable(typeof(ProgressionResponse))]
internal sealed partial class ServiceJson : JsonSerializerContext;

internal static class JsonResponses
{
    public static Task Write<T>(HttpContext context, int status, T value, JsonTypeInfo<T> type) =>
        Write(context, status, JsonSerializer.SerializeToUtf8Bytes(value, type));

    public static Task Write(HttpContext context, int status, byte[] bytes)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        return response.Body.WriteAsync(bytes).AsTask();
    }

    public static Task Error(HttpContext context, int status, string message) =>
        Write(context, status, new ErrorBody(message), ServiceJson.Default.ErrorBody);
}
