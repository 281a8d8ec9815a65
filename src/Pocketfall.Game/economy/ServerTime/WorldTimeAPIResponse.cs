namespace Pocketfall.Game.Economy;

/// <summary>The server-time answer: only "utc_datetime" is read; any other member is ignored.</summary>
public sealed class WorldTimeAPIResponse
{
    /// <summary>ISO 8601 date and time with its zone designator, e.g. 2026-03-01T12:00:00.000000+00:00.</summary>
    public string? utc_datetime;
}
