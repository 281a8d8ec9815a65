namespace Pocketfall.Services.Leaderboards;

/// <summary>A player's standing on one board: rank 0 is the first.</summary>
internal readonly record struct BoardStanding(string PlayerId, string Name, long Rank, long Score);

/// <summary>
/// Where the boards' standing order lives. The database stays the record of every committed score;
/// a store answers ranks and top lists without scanning. Two kinds: an in-memory index over the
/// embedded database (the default), and Redis sorted sets shared by several service instances.
/// Ties go to the score reached first in both.
/// </summary>
internal interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Records a score the database has committed and answers the player's standing after it.</summary>
    ValueTask<BoardStanding> OfferAsync(string board, string playerId, string name, long score, long stamp);

    /// <summary>The player's standing, or null when they have no score on the board.</summary>
    ValueTask<BoardStanding?> FindAsync(string board, string playerId);

    /// <summary>The best <paramref name="limit"/> standings, rank 0 first.</summary>
    ValueTask<IReadOnlyList<BoardStanding>> TopAsync(string board, int limit);

    /// <summary>Records a committed name change (stamps order it against the player's other writes).</summary>
    ValueTask NameChangedAsync(string playerId, string name, long stamp);

    /// <summary>
    /// A version of the board's top lists (scores and names) when the store can tell one cheaply,
    /// so an answer can be cached until it moves on; null when it cannot.
    /// </summary>
    (long Scores, long Names)? Version(string board);
}
