using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Replay;

/// <summary>
/// The controls over a replay in the match scene: 1x, 2x and 4x, pause and play, a step of a
/// tenth of a second while paused, the replays list and the way back; the striker glides to each
/// shot's place before it is shot; at the end a card with the final score offers to watch again.
/// The speed scales the game's time on top of the slow motion, so the match plays as it was.
/// </summary>
public sealed class ReplayViewer : Component
{
    private static readonly Vector2 BottomCentre = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    public const float StepSeconds = 0.1f;

    public MatchLog? log;
    public MatchReplayDriver? driver;
    public Label? speedLabel, pauseLabel, stateLabel, endScore;
    public GameObject? endCard;
    public ReplaysList? list;

    public float Speed { get; private set; } = 1f;
    public bool Paused { get; private set; }
    private float _stepLeft;
    private StrikerController? _controller;
    private CinematicCameraController? _cinematic;
    private timereffect? _timer;

    public static ReplayViewer Build(Scene scene, MatchLog log)
    {
        var art = GameAssets.Art(scene.Host);
        var canvas = Ui.Canvas(scene, "Replay UI", sortOrder: 20);
        var root = canvas.GameObject;
        var viewer = root.AddComponent<ReplayViewer>();
        viewer.log = log;
        viewer.driver = scene.Find<MatchReplayDriver>();

        // Over the placement hint at the foot of the screen: the score, clock and strikers stay in view.
        var bar = Ui.Image(root, "Replay Bar", art.PanelDark, BottomCentre, new Vector2(0, 110), new Vector2(1040, 150), sliced: true, raycast: true).GameObject;
        float x = -482;
        Vector2 Next(float width)
        {
            var at = new Vector2(x + width / 2, 0);
            x += width + 14;
            return at;
        }
        Ui.Label(bar, "Badge", "REPLAY", Centre, Next(150), new Vector2(150, 70), 36, Palette.Accent, true);
        foreach (float speed in new[] { 1f, 2f, 4f })
        {
            float s = speed;
            Ui.Button(bar, $"Speed {s}", $"{s.ToString(CultureInfo.InvariantCulture)}x", Centre, Next(100), new Vector2(100, 96), new ButtonStyle(art.ButtonSecondary, 38), () => viewer.SetSpeed(s));
        }
        var pause = Ui.Button(bar, "Pause", "PAUSE", Centre, Next(170), new Vector2(170, 96), new ButtonStyle(art.ButtonAccent, 36, Palette.TextDark), viewer.TogglePause);
        viewer.pauseLabel = pause.GameObject.GetComponentInChildren<Label>();
        Ui.Button(bar, "Step", "STEP", Centre, Next(130), new Vector2(130, 96), new ButtonStyle(art.ButtonSecondary, 34), viewer.Step);
        Ui.Button(bar, "Back", "BACK", Centre, Next(130), new Vector2(130, 96), new ButtonStyle(art.ButtonDanger, 34), viewer.Back);
        viewer.stateLabel = Ui.Label(root, "Replay State", "1x", BottomCentre, new Vector2(0, 250), new Vector2(900, 50), 34, Palette.Cream, false);

        var card = Ui.Image(root, "Replay Over", art.PanelDark, Centre, new Vector2(0, 0), new Vector2(820, 560), sliced: true, raycast: true).GameObject;
        Ui.Label(card, "Title", "REPLAY OVER", Centre, new Vector2(0, 190), new Vector2(700, 90), 64, Palette.TextLight, true);
        viewer.endScore = Ui.Label(card, "Final", "", Centre, new Vector2(0, 70), new Vector2(760, 90), 52, Palette.GoldLight, true);
        Ui.Button(card, "Again", "WATCH AGAIN", Centre, new Vector2(-190, -110), new Vector2(340, 130), new ButtonStyle(art.ButtonPrimary, 36), viewer.WatchAgain);
        Ui.Button(card, "Replays", "REPLAYS", Centre, new Vector2(190, -110), new Vector2(340, 130), new ButtonStyle(art.ButtonSecondary, 42), viewer.OpenList);
        Ui.Button(card, "Back", "BACK", Centre, new Vector2(0, -215), new Vector2(300, 70), new ButtonStyle(art.ButtonDanger, 34), viewer.Back);
        card.SetActive(false);
        viewer.endCard = card;
        viewer.list = ReplaysList.Build(root, art);
        // Escape closes the replays list, else leaves the replay as Back does (the match's pause menu is not the viewer's).
        Shell.EscapeKeys.Panel(viewer.list.GameObject, null, viewer.list.Hide);
        Shell.EscapeKeys.Root(root, viewer.Back);
        return viewer;
    }

    protected override void OnStarted()
    {
        _controller = Scene.Find<StrikerController>();
        _cinematic = Scene.Find<CinematicCameraController>();
        _timer = Scene.Find<timereffect>();
        if (_timer is not null) _timer.EndingFinished += ShowEnd;
        // The baseline slider is the player's: in a replay the striker moves by itself.
        _controller?.positionSlider?.GameObject.SetActive(false);
        UpdateLabels();
    }

    protected override void OnDestroyed()
    {
        if (_timer is not null) _timer.EndingFinished -= ShowEnd;
        Time.TimeScale = 1f;
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        Paused = false;
        UpdateLabels();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        _stepLeft = 0;
        UpdateLabels();
    }

    /// <summary>While paused: plays a tenth of a second of the match, then holds again.</summary>
    public void Step()
    {
        if (!Paused) { Paused = true; UpdateLabels(); return; }
        _stepLeft = StepSeconds;
    }

    public void Back() => PlatformAccess.Platform(Host).ReturnToPlatform();

    public void WatchAgain()
    {
        if (log is not null) ReplayLauncher.Watch(Host, log);
    }

    public void OpenList() => list?.Show();

    private void ShowEnd()
    {
        if (endCard is null) return;
        endCard.SetActive(true);
        var screen = _timer?.scrorrr as ScoreScreen;
        if (endScore is not null && screen is not null)
            endScore.Text = string.Create(CultureInfo.InvariantCulture, $"Final score {Label.FormatNumber(screen.FinalScore)}");
    }

    private void UpdateLabels()
    {
        if (pauseLabel is not null) pauseLabel.Text = Paused ? "PLAY" : "PAUSE";
        if (stateLabel is not null)
            stateLabel.Text = Paused ? "Paused" : string.Create(CultureInfo.InvariantCulture, $"Playing at {Speed}x");
    }

    protected override void OnUpdate()
    {
        // Game time follows the viewer: the slow motion's own scale, times the chosen speed; none while paused.
        float slow = _cinematic is { isInCinematicMode: true } cam ? cam.timeSlowScale : 1f;
        if (Paused && _stepLeft <= 0) Time.TimeScale = 0f;
        else if (Paused)
        {
            Time.TimeScale = slow;
            _stepLeft -= Time.UnscaledDeltaTime * slow;
        }
        else Time.TimeScale = slow * Speed;
        GlideToNextShot();
    }

    /// <summary>Between turns the striker slides to where the next shot is taken from (no physics: its collider is off while aiming).</summary>
    private void GlideToNextShot()
    {
        if (_controller is not { ReadyToShoot: true } c || c.strikerTransform is not { } t || driver?.NextShot is not { } next) return;
        if (c.positionSlider is { Interactable: true } slider) slider.Interactable = false;
        var p = t.Position;
        float k = Math.Clamp(6f * Time.DeltaTime, 0f, 1f);
        t.Position = Vector2.Lerp(p, next.Placement, k);
        c.positionSlider?.SetValueWithoutNotify(c.maxX == c.minX ? 0 : Math.Clamp((t.Position.X - c.minX) / (c.maxX - c.minX), 0, 1));
    }
}
