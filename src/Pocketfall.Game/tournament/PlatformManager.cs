using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Tournament;

/// <summary>
/// The tournament platform's manager: lives in the start scene and survives scene loads. It
/// registers the platform (<see cref="ServicePlatform"/>) with the host, so the game's calls reach
/// it, and runs the platform's per-frame work (the replay, the callbacks of an offline platform).
/// A second manager (the start scene loaded again) removes itself.
/// </summary>
public sealed class PlatformManager : SingleInstanceComponent<PlatformManager>
{
    /// <summary>Environment settings that set the fault options of demos: N submissions fail; the back end cannot be reached.</summary>
    public const string FailSubmissionsVariable = "POCKETFALL_PLATFORM_FAIL_SUBMISSIONS";
    public const string UnreachableVariable = "POCKETFALL_PLATFORM_UNREACHABLE";

    /// <summary>The next N score submissions fail (tests and demos of the game's retry).</summary>
    public int failSubmissions;
    /// <summary>The back end cannot be reached: the lobby shows the platform as unavailable.</summary>
    public bool serviceUnreachable;
    /// <summary>Read the two environment settings above when the manager is created.</summary>
    public bool readEnvironment = true;

    public ServicePlatform? Platform { get; private set; }

    protected override void OnInstanceCreated()
    {
        if (GameObject.Parent is not null) GameObject.SetParent(null);
        GameObject.SurvivesSceneLoads = true;

        Platform = ServicePlatform.Of(Host);
        if (readEnvironment) ReadEnvironment();
        if (failSubmissions > 0) Platform.FailNextSubmissions = failSubmissions;
        if (serviceUnreachable) Platform.Unreachable = true;
    }

    private void ReadEnvironment()
    {
        var fail = Environment.GetEnvironmentVariable(FailSubmissionsVariable);
        if (!string.IsNullOrEmpty(fail))
        {
            if (int.TryParse(fail, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) failSubmissions = n;
            else Log.Warning($"{FailSubmissionsVariable} should be a whole number, not '{fail}'");
        }
        if (Environment.GetEnvironmentVariable(UnreachableVariable) is "1" or "true") serviceUnreachable = true;
    }

    protected override void OnUpdate()
    {
        Platform?.Tick();
        if (Host.Services.Get<ITournamentPlatform>() is OfflinePlatform offline) offline.Pump();
    }

    /// <summary>The live manager, or a new one on a root object of the scene.</summary>
    public static PlatformManager Ensure(Scene scene)
    {
        if (Instance is { } live && live.Host == scene.Host) return live;
        return scene.CreateObject("PlatformManager").AddComponent<PlatformManager>();
    }
}
