namespace Pocketfall.Game.Platform;

/// <summary>The kind of a platform match: practice, or cash (an entry fee and a prize).</summary>
public enum MatchMode { Practice, Cash }

/// <summary>A platform that runs matches of its own tells which kind is being played, if any.</summary>
public interface IPlatformMatchMode
{
    /// <summary>The mode of the platform match being played now; null outside one.</summary>
    MatchMode? PlayingMode { get; }
}
