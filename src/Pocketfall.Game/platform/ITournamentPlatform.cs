namespace Pocketfall.Game.Platform;

/// <summary>A player as the tournament platform knows them.</summary>
public sealed record PlatformPlayer(string Id, string DisplayName, string? AvatarUrl);

/// <summary>
/// The cash-tournament platform the game lives in. It owns entry, matchmaking and results screens
/// and loads the game's scenes; the game calls it for the operations below. Callbacks run later,
/// on the main thread.
/// </summary>
public interface ITournamentPlatform
{
    /// <summary>Opens the platform's own screens (lobby, matchmaking).</summary>
    void Launch();

    /// <summary>In a match the match's player, else the logged-in one; null before a name is chosen.</summary>
    PlatformPlayer? CurrentPlayer { get; }

    /// <summary>Reports the match's final score; exactly one of the callbacks runs later.</summary>
    void SubmitScore(string score, Action onSuccess, Action<string> onFailure);

    /// <summary>The match's score as the services verified it, once a submission has been confirmed; null otherwise.</summary>
    VerifiedMatchScore? VerifiedScore => null;

    /// <summary>Shows the platform's own results with the given score.</summary>
    void ShowResults(int score);

    /// <summary>Stops recording the match's replay.</summary>
    void EndReplay();

    /// <summary>Hands control back to the platform's screens.</summary>
    void ReturnToPlatform();

    /// <summary>min plus the whole part of v × (max − min), v in [0, 1) from the match's source (the engine's generator outside a match).</summary>
    int RandomRange(int min, int max);

    /// <summary>Asks for progression values by key; exactly one of the callbacks runs later.</summary>
    void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
        Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure);

    void SetMusicVolume(float volume);
    void SetSoundEffectsVolume(float volume);
}
