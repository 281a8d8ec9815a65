using System.Collections;
using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Economy;

/// <summary>
/// Asks the server-time endpoint for the current time, once. The daily calendar and the spin wheel
/// each run their own copy and keep the answer as their server time:
/// <code>
/// StartRoutine(ServerTimeFetch.FetchRealDateTime(this, serverTimeHost, t =>
/// {
///     realDateTime = t;
///     realDateTimeReceived = true;
///     // ... the component's own continuation
/// }));
/// </code>
/// </summary>
public static class ServerTimeFetch
{
    public const string TimePath = "/time.php";

    /// <summary>
    /// The routine: GET <paramref name="timeHost"/> + "/time.php" (the services' own address when the
    /// host is null or empty), wait frame by frame until it completes, then read "utc_datetime".
    /// On success <paramref name="onReceived"/> gets the instant in local time (kind Local). A
    /// connection error or an error status logs one error line; an answer that cannot be read logs a
    /// warning. Neither calls back, and nothing is retried.
    /// </summary>
    public static IEnumerator FetchRealDateTime(Component owner, string? timeHost, Action<DateTime> onReceived)
    {
        var host = owner.Host;
        var url = TimeUrl(host, timeHost);
        WebRequest request;
        if (url is null)
        {
            host.Log.Error("Error fetching date and time: " + (ServiceEndpoints.Of(host).UnavailableReason ?? "no server-time host is set"));
            yield break;
        }
        request = WebClient.Of(host).GetText(url);
        while (!request.IsDone) yield return null;

        if (request.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            host.Log.Error("Error fetching date and time: " + request.Error);
            yield break;
        }

        if (!TryReadAnswer(request.Text, host.Clock, out var realDateTime, out var problem))
        {
            host.Log.Warning("Server time answer could not be read: " + problem);
            yield break;
        }

        host.Log.Info("Real Date and Time: " + DateTimeText.ToGeneral(realDateTime));
        onReceived(realDateTime);
    }

    /// <summary>The full address of the endpoint, or null when there is no host to ask.</summary>
    public static string? TimeUrl(GameHost host, string? timeHost)
    {
        if (!string.IsNullOrWhiteSpace(timeHost)) return timeHost.TrimEnd('/') + TimePath;
        return ServiceEndpoints.Of(host).Resolve(TimePath)?.AbsoluteUri;
    }

    /// <summary>
    /// Reads "utc_datetime" from a JSON body and converts the instant to the device's local time
    /// (the clock's zone). A value without a zone designator is taken as UTC.
    /// </summary>
    public static bool TryReadAnswer(string? body, IClock clock, out DateTime local, out string? problem)
    {
        local = default;
        if (!JsonRecords.TryFromJson<WorldTimeAPIResponse>(body, out var answer, out problem)) return false;
        var text = answer!.utc_datetime;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the answer has no \"utc_datetime\"";
            return false;
        }
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant))
        {
            problem = $"\"utc_datetime\" is not a date and time: '{Clip(text)}'";
            return false;
        }
        local = DateTime.SpecifyKind(instant.UtcDateTime + LocalOffset(clock), DateTimeKind.Local);
        return true;
    }

    /// <summary>The device's offset from UTC as its clock shows it, to the minute.</summary>
    private static TimeSpan LocalOffset(IClock clock)
    {
        var offset = clock.Now - clock.UtcNow;
        return TimeSpan.FromMinutes(Math.Round(offset.TotalMinutes));
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
