using System.Globalization;

namespace Pocketfall.Services.Storage;

/// <summary>Stored times are microseconds since 1970 UTC; the API shows them as ISO 8601 UTC.</summary>
internal static class Stamps
{
    public static DateTimeOffset ToTime(long stamp) => DateTimeOffset.UnixEpoch.AddTicks(stamp * 10);

    public static string ToIso(long stamp) =>
        ToTime(stamp).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
