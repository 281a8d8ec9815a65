namespace Pocketfall.Game.Platform;

/// <summary>
/// The platform while a replay plays: the match's draws come from the log's seed exactly as the
/// platform match's did, and nothing is submitted or shown again (the score was settled when the
/// match was played). Everything else goes to the platform it stands in front of.
/// </summary>
public sealed class ReplayPlatform(ITournamentPlatform inner, long seed) : ITournamentPlatform
{
    private readonly Random _random = new(unchecked((int)seed));

    public ITournamentPlatform Inner => inner;

    /// <summary>The host is playing a replay (nothing it does may count for the player).</summary>
    public static bool IsReplaying(Pocketfall.Engine.Core.GameHost host) => host.Services.Get<ITournamentPlatform>() is ReplayPlatform;
    public void Launch() => inner.Launch();
    public PlatformPlayer? CurrentPlayer => inner.CurrentPlayer;
    public void SubmitScore(string score, Action onSuccess, Action<string> onFailure) => onSuccess();
    public void ShowResults(int score) { }
    public void EndReplay() { }
    public void ReturnToPlatform() => inner.ReturnToPlatform();
    public int RandomRange(int min, int max) => PlatformRandom.Range(min, max, _random.NextDouble());

    public void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
        Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure) =>
        inner.GetProgressionData(dataNamespace, keys, onSuccess, onFailure);

    public void SetMusicVolume(float volume) => inner.SetMusicVolume(volume);
    public void SetSoundEffectsVolume(float volume) => inner.SetSoundEffectsVolume(volume);
}
