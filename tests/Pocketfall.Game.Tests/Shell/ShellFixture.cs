/*
 * Builds the headless world that the shell tests run in and gives them short ways to load scenes,
 * find objects and click. The ShellFixture constructor creates the runner and installs the fakes
 * on its host before any scene is loaded, so scenes built later find the fakes in place of real
 * services. A test then loads a scene, acts through the runner and reads what the fakes recorded.
 * FakePlatform answers through the host's main thread queue, so a reply arrives only when the
 * runner processes that queue. Disposing the fixture disposes the runner.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Tests.Shell;

/// <summary>A tournament platform that records what the game asked of it and answers progression requests as told.</summary>
internal sealed class FakePlatform(GameHost host) : ITournamentPlatform
{
    public PlatformPlayer? CurrentPlayer { get; set; }
    public int Launches { get; private set; }
    public int Returns { get; private set; }
    /// <summary>
    /// Every call is appended, so a test can check how often a volume was sent as well as its
    /// value.
    /// </summary>
    public List<float> MusicVolumes { get; } = new();
    public List<float> EffectsVolumes { get; } = new();
    public List<IReadOnlyList<string>> ProgressionRequests { get; } = new();
    /// <summary>The answer to progression requests; null makes them fail.</summary>
    public Dictionary<string, string>? Progression { get; set; }

    public void Launch() => Launches++;
    /// <summary>
    /// Succeeds for any score and never calls onFailure. The callback is posted, not run inline, so
    /// the caller returns before it hears of the success.
    /// </summary>
    public void SubmitScore(string score, Action onSuccess, Action<string> onFailure) => host.MainThread.Post(onSuccess);
    public void ShowResults(int score) { }
    public void EndReplay() { }
    public void ReturnToPlatform() => Returns++;
    /// <summary>
    /// Returns the lower bound to keep tests repeatable: a range of 3 to 9 gives 3 each time.
    /// </summary>
    public int RandomRange(int min, int max) => min;

    public void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
        Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
    {
        // Stores a copy of the keys, so the record stays as it was even if the caller reuses its
        // list.
        ProgressionRequests.Add(keys.ToArray());
        // The answer is fixed at the moment of the request. Changing Progression afterwards
        // affects later requests only, not one already waiting in the queue.
        var answer = Progression is null ? null : new Dictionary<string, string>(Progression);
        // Answers come later, on the main thread, as the platform's do.
        host.MainThread.Post(() =>
        {
            if (answer is null) onFailure("The platform cannot be reached");
            else onSuccess(answer);
        });
    }

    public void SetMusicVolume(float volume) => MusicVolumes.Add(volume);
    public void SetSoundEffectsVolume(float volume) => EffectsVolumes.Add(volume);
}

/// <summary>A headless host with recording platform services, a fake tournament platform and a recording mixer.</summary>
internal sealed class ShellFixture : IDisposable
{
    public ShellFixture(string? dataFolder = null)
    {
        Runner = new HeadlessRunner(dataFolder: dataFolder);
        // Each fake is installed on the runner's host, so the runner has to exist first.
        Fakes = PlatformFakes.InstallOn(Runner.Host);
        Audio = RecordingAudioBackend.InstallOn(Runner.Host);
        Platform = new FakePlatform(Runner.Host);
        Runner.Host.Services.Set<ITournamentPlatform>(Platform);
    }

    public HeadlessRunner Runner { get; }
    public PlatformFakes Fakes { get; }
    public RecordingAudioBackend Audio { get; }
    public FakePlatform Platform { get; }
    public GameHost Host => Runner.Host;
    public Scene Scene => Runner.Scene;
    public AudioMixer Mixer => AudioSystem.MixerOf(Host);

    /// <summary>
    /// Registers the menu only the first time, so a test may call this again to reload it. The
    /// platform and ads managers are left out of the scene, and the step lets the load take effect.
    /// </summary>
    public void LoadMenu()
    {
        if (!Host.Scenes.IsRegistered(SceneManager.StartMenu))
            Host.Scenes.Register(SceneManager.StartMenu, MenuScene.Name, s => MenuScene.Build(s, new MenuOptions { PlatformManager = false, AdsManager = false }));
        Host.Scenes.Load(SceneManager.StartMenu);
        Runner.Step();
    }

    /// <summary>
    /// Uses the game's own level list when none is given; a test passes its own to control the
    /// journey.
    /// </summary>
    public void LoadProgression(IReadOnlyList<JourneyLevelSetup>? levels = null)
    {
        Runner.Load(SceneManager.ProgressionRoom, ProgressionScene.Name, s => ProgressionScene.Build(s, levels ?? ProgressionScene.Levels));
        Runner.Step();
    }

    /// <summary>The object at a path from a root ("MenuCanvas/MainMenu/...").</summary>
    public GameObject Object(string path) => Scene.FindObject(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    /// <summary>
    /// Includes inactive objects, so hidden panels can be found, and throws with the type's name
    /// instead of handing back null.
    /// </summary>
    public T Find<T>() where T : class => Scene.Find<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Presses and releases the pointer on the middle of an element, as a player's click.</summary>
    public void Click(GameObject element)
    {
        // The click goes to a screen position and not to a handler, so the element must already be
        // laid out where a pointer can reach it.
        var rect = element.RectTransform;
        Runner.Click(UIGeometry.ScreenRect(rect).Center);
    }

    public void Click(Component element) => Click(element.GameObject);

    public void Dispose() => Runner.Dispose();
}
