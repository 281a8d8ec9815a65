namespace Pocketfall.Game.Platform;

/// <summary>
/// A match score the services re-played and marked verified: the match, the score, and the receipt
/// that lets the online leaderboard take it (null when the services handed none, for instance once
/// the score is already on a leaderboard).
/// </summary>
public sealed record VerifiedMatchScore(string MatchId, long Score, string? Receipt);
