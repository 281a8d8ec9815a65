using System.Globalization;
using Pocketfall.Engine.Storage;

namespace Pocketfall.Game.Data;

/// <summary>
/// The two text forms in which date-times are stored:
/// <list type="bullet">
/// <item>general: the culture's short date and long time ("G"), read back with the same culture's
/// parser; whole seconds only;</item>
/// <item>packed: the decimal text of the 64-bit binary form, ticks in bits 0-61 and the kind in
/// bits 62-63 (0 unspecified, 1 UTC, 2 local; a local value keeps its UTC ticks and comes back in
/// the current time zone, and its text is negative).</item>
/// </list>
/// A stored text that does not parse is treated as absent, with a warning, never as a crash.
/// </summary>
public static class DateTimeText
{
    // ---- general form ----

    public static string ToGeneral(DateTime value, CultureInfo? culture = null) =>
        value.ToString("G", culture ?? CultureInfo.CurrentCulture);

    /// <summary>Parses the general form; the result is local time.</summary>
    public static bool TryParseGeneral(string? text, out DateTime value, CultureInfo? culture = null)
    {
        if (!string.IsNullOrWhiteSpace(text) &&
            DateTime.TryParse(text, culture ?? CultureInfo.CurrentCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out value))
            return true;
        value = default;
        return false;
    }

    // ---- packed form ----

    public static string ToPacked(DateTime value) => value.ToBinary().ToString(CultureInfo.InvariantCulture);

    public static bool TryParsePacked(string? text, out DateTime value)
    {
        value = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out long packed))
            return false;
        try
        {
            value = DateTime.FromBinary(packed);
            return true;
        }
        catch (ArgumentException)
        {
            // Ticks outside the representable range.
            return false;
        }
    }

    // ---- stored values ----

    /// <summary>The general-form date-time under <paramref name="key"/>; false when absent or unreadable (warned).</summary>
    public static bool TryReadGeneral(PlayerDataStore store, string key, out DateTime value, CultureInfo? culture = null)
    {
        value = default;
        if (!store.HasKey(key)) return false;
        string text = store.GetString(key, "");
        if (TryParseGeneral(text, out value, culture)) return true;
        store.Log.Warning($"Stored date-time \"{key}\" = \"{text}\" does not parse; it is treated as absent");
        return false;
    }

    /// <summary>The packed-form date-time under <paramref name="key"/>; false when absent or unreadable (warned).</summary>
    public static bool TryReadPacked(PlayerDataStore store, string key, out DateTime value)
    {
        value = default;
        if (!store.HasKey(key)) return false;
        string text = store.GetString(key, "");
        if (TryParsePacked(text, out value)) return true;
        store.Log.Warning($"Stored date-time \"{key}\" = \"{text}\" does not parse; it is treated as absent");
        return false;
    }

    public static void WriteGeneral(PlayerDataStore store, string key, DateTime value, CultureInfo? culture = null) =>
        store.SetString(key, ToGeneral(value, culture));

    public static void WritePacked(PlayerDataStore store, string key, DateTime value) =>
        store.SetString(key, ToPacked(value));
}
