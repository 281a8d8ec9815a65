using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Services;

/// <summary>
/// The in-match power-ups. A meter of pips fills by one for every piece pocketed and empties
/// whenever a striker is lost; when the last pip lights, the power-up screen deals three different
/// power-ups from the platform's random source, the player taps one and its card flies to its place
/// on the board and takes effect (0.8 s after the tap).
/// The screen closes on real time while the tapped card flies on game time, so in slow motion the
/// close comes first: the tapped card is not the screen's to destroy, it destroys itself when it
/// lands, so the chosen effect always takes place.
/// </summary>
public sealed class PowerUpManager : SingleInstanceComponent<PowerUpManager>
{
    /// <summary>One power-up: its name, picture and effect (bound by <see cref="id"/> when the manager starts).</summary>
    public sealed class PowerUp
    {
        public string title = "";
        public Sprite? icon;
        public int id;
        public Action? onActivate;
        public string actionKey = "";

        public PowerUp() { }

        public PowerUp(int id, string title, Sprite? icon, string actionKey)
        {
            this.id = id;
            this.title = title;
            this.icon = icon;
            this.actionKey = actionKey;
        }

        public override string ToString() => title;
    }

    public const int AddPointsId = 0, ExtraStrikerId = 1, SuperAimId = 2, ClearBonusId = 3, ExtraTimeId = 4;

    public List<PowerUp> allPowerUps = new();
    public FadingGroup? powerUpScreen;
    public RectTransform[] powerUpSlots = Array.Empty<RectTransform>();
    public GameObject? powerUpTemplate;
    public List<PowerUp> selectedPowerUps = new();
    public RectTransform? canvasRoot;
    public Vector2 spawnOffset = new(0, 600);
    public float slotAnimationDelay = 0.15f;
    public List<GameObject> spawnedPowerUps = new();
    public GameObject? selectedObject;
    public RectTransform? clickParticles;
    public Transform? ballsTarget, timeTarget, scoreTarget;
    public Image?[] progressImages = Array.Empty<Image?>();
    public Color OffColor = new(1, 1, 1, 0.25f);
    public Color OnColor = Color.White;
    public int progress;
    public Label? instructions;
    public Vector2 instructionsOriginalPos;
    public bool ispowerupscreenshown;
    public InputReceiver? canvasraycast;
    public AudioSource? poweraudio;
    public AudioClip? powerclick, powershow;
    public HapticPlayer? powerhaptic;
    public StrikerController? strikk;

    /// <summary>Counts offers, so a close still pending from an earlier offer leaves a newer one alone.</summary>
    private int _offer;

    /// <summary>Raised when a chosen power-up has taken effect.</summary>
    public event Action<PowerUp>? Activated;

    /// <summary>Raised when three power-ups are dealt, and when one of them is tapped.</summary>
    public event Action<IReadOnlyList<PowerUp>>? Offered;
    public event Action<PowerUp>? Picked;
    /// <summary>Raised when an offer is turned down (Escape on the power-up screen): the meter starts again.</summary>
    public event Action? Declined;

    /// <summary>A replay applies the chosen effect at the step its log gives, not when the card lands.</summary>
    public bool effectsFromLog;

    protected override void OnInstanceCreated() => Host.Services.Set<IPowerUpProgress>(LiveProgress.Shared);

    /// <summary>The match's way to the live manager (none alive: pockets and penalties tell nobody).</summary>
    private sealed class LiveProgress : IPowerUpProgress
    {
        public static readonly LiveProgress Shared = new();
        public void AddProgress() => Instance?.AddProgress();
        public void ResetProgress() => Instance?.ResetProgress();
    }

    protected override void OnStarted()
    {
        strikk ??= Scene.Find<StrikerController>();
        if (powerUpScreen is not null) powerUpScreen.Alpha = 0f;
        // Escape on an open offer turns it down once its cards have landed (a replay's offers follow its log).
        if (canvasRoot?.GameObject is { } ui && ui.GetComponent<BackHandler>() is null)
            ui.AddComponent<BackHandler>(b =>
            {
                b.IsOpen = () => CanDecline && !effectsFromLog;
                b.Close = () => { if (OfferReady) Decline(); };
            });
        AssignBehaviors();
        if (instructions is not null)
        {
            instructionsOriginalPos = instructions.RectTransform!.AnchoredPosition;
            instructions.Color = instructions.Color with { A = 0f };
        }
        ResetProgress();
    }

    public void AssignBehaviors()
    {
        foreach (var p in allPowerUps)
        {
            p.onActivate = p.id switch
            {
                AddPointsId => () => AddScore(100),
                ExtraStrikerId => ExtraStriker,
                SuperAimId => SuperAimLine,
                ClearBonusId => ClearBonus,
                ExtraTimeId => AddExtraTime,
                _ => null,
            };
        }
    }

    // ---- the meter ----------------------------------------------------------------------------

    public void AddProgress()
    {
        int pips = progressImages.Length;
        if (progress >= pips) return;
        if (progressImages[progress] is { } pip)
        {
            var t = pip.Transform;
            Host.Tweens.Kill(t);
            pip.Color = OnColor;
            t.LocalScale = Vector2.One;
            var seq = Host.Tweens.Sequence(t);
            seq.Append(t.DoScale(3.5f, 0.2f).SetEase(Ease.OutBack));
            seq.Append(t.DoScale(1f, 0.2f).SetEase(Ease.InOutSine));
        }
        progress++;
        if (progress == pips) ShowPowerUpScreen();
    }

    public void ResetProgress()
    {
        progress = 0;
        foreach (var pip in progressImages)
        {
            if (pip is null) continue;
            Host.Tweens.Kill(pip.Transform);
            pip.Color = OffColor;
            pip.Transform.LocalScale = Vector2.One;
        }
    }

    // ---- the offer ----------------------------------------------------------------------------

    /// <summary>A full shuffle of the list by the platform's draws; the first <paramref name="count"/> entries.</summary>
    public List<PowerUp> GetRandomPowerUps(int count)
    {
        var list = new List<PowerUp>(allPowerUps);
        var platform = PlatformAccess.Platform(Host);
        for (int i = 0; i < list.Count; i++)
        {
            int j = platform.RandomRange(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list.GetRange(0, Math.Clamp(count, 0, list.Count));
    }

    public void ShowPowerUpScreen()
    {
        _offer++;
        if (canvasraycast is not null) canvasraycast.Enabled = false;
        Play(powershow);
        ispowerupscreenshown = true;
        selectedObject = null;
        selectedPowerUps = GetRandomPowerUps(3);
        Offered?.Invoke(selectedPowerUps);

        var seq = Host.Tweens.Sequence(this);
        if (powerUpScreen is not null)
        {
            Host.Tweens.Kill(powerUpScreen);
            powerUpScreen.Alpha = 0f;
            powerUpScreen.GameObject.SetActive(true);
            seq.Insert(0f, powerUpScreen.DoFade(1f, 0.5f));
        }
        if (instructions is not null)
        {
            var rt = instructions.RectTransform!;
            Host.Tweens.Kill(rt);
            Host.Tweens.Kill(instructions);
            instructions.GameObject.SetActive(true);
            rt.AnchoredPosition = instructionsOriginalPos + new Vector2(0, 400);
            instructions.Color = instructions.Color with { A = 0f };
            seq.Insert(0f, rt.DoAnchorPos(instructionsOriginalPos, 0.5f).SetEase(Ease.OutCubic));
            seq.Insert(0f, instructions.DoFade(1f, 0.5f));
        }
        var parent = canvasRoot?.GameObject ?? powerUpScreen?.GameObject ?? GameObject;
        int slots = Math.Min(powerUpSlots.Length, selectedPowerUps.Count);
        for (int i = 0; i < slots && powerUpTemplate is not null; i++)
        {
            var card = Instantiate(powerUpTemplate, parent);
            card.SetActive(true);
            card.Transform.LocalScale = Vector2.Zero;
            if (card.Transform is RectTransform cardRect) cardRect.AnchoredPosition = spawnOffset;
            if (card.GetComponent<FadingGroup>() is { } group) group.Alpha = 1f;
            card.GetComponent<PowerUpButton>()?.Init(selectedPowerUps[i], this);
            spawnedPowerUps.Add(card);
            var slot = powerUpSlots[i];
            float at = i * slotAnimationDelay;
            seq.Insert(at, card.Transform.DoMove(slot.Position, 0.5f).SetEase(Ease.OutBack));
            seq.Insert(at, card.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack));
        }
        seq.OnComplete(() =>
        {
            if (canvasraycast is not null) canvasraycast.Enabled = true;
        });
    }

    public void OnPowerUpSelected(PowerUp selected, GameObject clickedObj)
    {
        if (selectedObject is not null || !spawnedPowerUps.Contains(clickedObj)) return;
        Picked?.Invoke(selected);
        ResetProgress();
        Play(powerclick);
        powerhaptic?.Play();

        if (instructions is not null)
        {
            var rt = instructions.RectTransform!;
            rt.DoAnchorPos(instructionsOriginalPos + new Vector2(0, 400), 0.5f).SetEase(Ease.OutCubic);
            instructions.DoFade(0f, 0.5f);
        }

        selectedObject = clickedObj;
        foreach (var card in spawnedPowerUps)
            if (card.GetComponent<Button>() is { } button) button.Interactable = false;
        // The tapped card is no longer the screen's: it flies on and destroys itself when it lands.
        spawnedPowerUps.Remove(clickedObj);

        if (clickParticles is not null)
        {
            clickParticles.Position = clickedObj.Transform.Position;
            clickParticles.GameObject.SetActive(true);
        }

        ClosePowerUpScreen();

        var t = clickedObj.Transform;
        var target = GetTargetForPowerUp(selected);
        var flight = Host.Tweens.Sequence(t);
        flight.Append(t.DoScale(0.8f, 0.15f).SetEase(Ease.InOutQuad));
        flight.Append(t.DoScale(1f, 0.15f).SetEase(Ease.InOutQuad));
        flight.Append(t.DoMove(target?.Position ?? t.Position, 0.5f).SetEase(Ease.InQuad));
        flight.Join(t.DoScale(0.2f, 0.5f).SetEase(Ease.InQuad));
        flight.OnComplete(() => Arrive(selected, clickedObj));
    }

    private void Arrive(PowerUp selected, GameObject card)
    {
        try { if (!effectsFromLog) selected.onActivate?.Invoke(); }
        catch (Exception e) { Log.Error($"Power-up '{selected.title}' failed: {e.GetType().Name}: {e.Message}"); }
        clickParticles?.GameObject.SetActive(false);
        card.Destroy();
        if (selectedObject == card) selectedObject = null;
        ispowerupscreenshown = false;
        Activated?.Invoke(selected);
    }

    /// <summary>An offer is on screen and none of its cards was taken yet.</summary>
    public bool CanDecline => ispowerupscreenshown && selectedObject is null && spawnedPowerUps.Count > 0;

    /// <summary>The offer's cards have landed and can be clicked (the screen's own input is on).</summary>
    public bool OfferReady => CanDecline && canvasraycast is not { Enabled: false };

    /// <summary>
    /// Turns the offer down: no power-up, the meter empties as after a pick, and the screen closes
    /// the way it does after one. False when there is no open offer to decline.
    /// </summary>
    public bool Decline()
    {
        if (!CanDecline) return false;
        Declined?.Invoke();
        ResetProgress();
        foreach (var card in spawnedPowerUps)
            if (card.GetComponent<Button>() is { } button) button.Interactable = false;
        if (instructions is not null)
        {
            var rt = instructions.RectTransform!;
            rt.DoAnchorPos(instructionsOriginalPos + new Vector2(0, 400), 0.5f).SetEase(Ease.OutCubic);
            instructions.DoFade(0f, 0.5f);
        }
        ispowerupscreenshown = false;
        ClosePowerUpScreen();
        return true;
    }

    public void ClosePowerUpScreen()
    {
        foreach (var card in spawnedPowerUps)
        {
            if (card == selectedObject || card.IsDestroyed) continue;
            if (card.Transform is RectTransform rt)
                rt.DoAnchorPosY(rt.AnchoredPosition.Y - 300f, 0.5f).SetEase(Ease.Linear);
            card.GetComponent<FadingGroup>()?.DoFade(0f, 0.5f);
        }
        StartRoutine(CloseAfterDelay(_offer));
    }

    private IEnumerator CloseAfterDelay(int offer)
    {
        yield return Wait.RealSeconds(0.6f);
        if (offer != _offer) yield break;
        if (powerUpScreen is not null)
        {
            var fade = powerUpScreen.DoFade(0f, 0.3f);
            yield return fade;
            if (offer != _offer) yield break;
            powerUpScreen.GameObject.SetActive(false);
        }
        foreach (var card in spawnedPowerUps) card.Destroy();
        spawnedPowerUps.Clear();
        clickParticles?.GameObject.SetActive(false);
    }

    public Transform? GetTargetForPowerUp(PowerUp powerUp) => powerUp.id switch
    {
        AddPointsId => scoreTarget,
        ExtraStrikerId or SuperAimId or ClearBonusId => ballsTarget,
        ExtraTimeId => timeTarget,
        _ => scoreTarget,
    };

    // ---- effects ------------------------------------------------------------------------------

    /// <summary>Always 100 points, whatever <paramref name="amount"/>, rising from the manager's object.</summary>
    public void AddScore(int amount) => ScoreManager.Instance?.Scoreshowup(100, GameObject);

    public void ExtraStriker() => strikk?.AddStrikers(1);

    public void SuperAimLine()
    {
        if (strikk is not null) strikk.isSuperAim = true;
    }

    public void ClearBonus()
    {
        if (timereffect.Instance is { } timer) timer.GameClearBonus = true;
    }

    public void AddExtraTime()
    {
        if (timereffect.Instance is { } timer) timer.timeRemaining += 25f;
    }

    public void PlayHaptic() => powerhaptic?.Play();

    private void Play(AudioClip? clip)
    {
        if (clip is not null) poweraudio?.PlayOneShot(clip);
    }
}
