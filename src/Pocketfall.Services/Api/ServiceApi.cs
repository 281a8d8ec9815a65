using Microsoft.AspNetCore.Builder;
using Pocketfall.Services.Avatars;
using Pocketfall.Services.Http;
using Pocketfall.Services.Leaderboards;
using Pocketfall.Services.Security;
using Pocketfall.Services.Storage;

namespace Pocketfall.Services.Api;

/// <summary>The HTTP endpoints. Every handler authenticates first, then validates, then touches the database.</summary>
internal sealed partial class ServiceApi(Database database, ILeaderboardStore leaderboards, Sessions sessions, ClientLimits limits, AvatarRenderer avatars, Action<ServiceLogLevel, string> log)
{
    /// <summary>New matches may carry their own seed and entrants (tests and tools).</summary>
    public bool ClientChosenEntrants { get; init; }

    /// <summary>A match score may come without its log and stand as "unverified" (tests and tools).</summary>
    public bool UnverifiedScores { get; init; }

    public void Map(WebApplication app)
    {
        app.Use(HandleErrorsAsync);

        app.MapGet("/time.php", (RequestDelegate)TimeAsync);

        app.MapPost("/auth/anonymous", (RequestDelegate)SignInAsync);
        app.MapGet("/players/me", (RequestDelegate)GetMeAsync);
        app.MapPut("/players/me/name", (RequestDelegate)SetNameAsync);
        app.MapGet("/players/me/progression", (RequestDelegate)ProgressionAsync);
        app.MapGet("/avatars/{id}.png", (RequestDelegate)AvatarAsync);

        app.MapPost("/leaderboards/{board}/scores", (RequestDelegate)SubmitScoreAsync);
        app.MapGet("/leaderboards/{board}/scores", (RequestDelegate)TopAsync);
        app.MapGet("/leaderboards/{board}/scores/me", (RequestDelegate)MyEntryAsync);

        app.MapPost("/matches", (RequestDelegate)CreateMatchAsync);
        app.MapGet("/matches/{id}", (RequestDelegate)GetMatchAsync);
        app.MapPost("/matches/{id}/scores", (RequestDelegate)SubmitMatchScoreAsync);
    }

    async Task HandleErrorsAsync(HttpContext context, RequestDelegate next)
    {
        // A body the handler leaves unread is drained by the server only up to its limit; a larger
        // or chunked one means the connection cannot be reused, and the client is told so.
        var request = context.Request;
        if (request.ContentLength > JsonBody.MaxBytes
            || (request.ContentLength is null && request.Headers.TransferEncoding.ToString().Contains("chunked", StringComparison.OrdinalIgnoreCase)))
        {
            context.Response.OnStarting(static state =>
            {
                var context = (HttpContext)state;
                if (!JsonBody.WasBodyRead(context))
                    context.Response.Headers.Connection = "close";
                return Task.CompletedTask;
            }, context);
        }

        try
        {
            await next(context);
        }
        catch (ApiException ex) when (!context.Response.HasStarted)
        {
            if (ex.RetryAfter is { } wait)
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (ex.Status == StatusCodes.Status401Unauthorized)
                context.Response.Headers.WWWAuthenticate = "Bearer";
            // The unread oversized body makes the server drop the connection; say so, so the client does not reuse it.
            if (ex.Status == StatusCodes.Status413PayloadTooLarge)
                context.Response.Headers.Connection = "close";
            await JsonResponses.Error(context, ex.Status, ex.Message);
            return;
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            await JsonResponses.Error(context, ex.StatusCode,
                ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body is larger than 16 KB" : "bad request");
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return; // the client went away
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            log(ServiceLogLevel.Error, $"{context.Request.Method} {context.Request.Path} failed: {ex}");
            await JsonResponses.Error(context, StatusCodes.Status500InternalServerError, "internal error");
            return;
        }

        // Routing's own refusals (no such path, wrong method) get the same JSON shape as ours.
        var response = context.Response;
        if (!response.HasStarted && response.StatusCode >= 400 && response.ContentLength is null && string.IsNullOrEmpty(response.ContentType))
        {
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "not found",
                StatusCodes.Status405MethodNotAllowed => "method not allowed",
                _ => "bad request",
            };
            await JsonResponses.Error(context, response.StatusCode, message);
        }
    }

    static string AvatarUrl(HttpContext context, string playerId)
    {
        var request = context.Request;
        var host = request.Host.HasValue
            ? request.Host.Value
            : context.Connection.LocalIpAddress?.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? $"[{context.Connection.LocalIpAddress}]:{context.Connection.LocalPort}"
                : $"{context.Connection.LocalIpAddress}:{context.Connection.LocalPort}";
        return $"{request.Scheme}://{host}/avatars/{playerId}.png";
    }
}
