/*
 * Drives the chest opening as a chain of tween callbacks instead of one long routine. Enabling the
 * object pops the title's letters, then ShowChest and ChestShown bring in the chest and start
 * listening for taps. OnUpdate sends a tap to FirstTap or LastTap according to rewardsAnimated.
 * The first starts AnimateRewardsSequentially, which RewardLanded calls again for the next card
 * until AllRewardsShown; the last plays the closing sequence and starts GrantRewards, which
 * switches the object off. OnDisabled undoes the visual state for the next opening, so rewards and
 * chest must be set before the object is activated.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Animation;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The full-screen chest opening: the title pops in letter by letter, the chest pops up and
/// idles, the first tap throws the rewards out one by one onto their slots, the last tap closes
/// everything, and then the rewards are granted one every 1.8 s. It knows nothing of what a
/// reward grants: each reward's own event does that. Opened by setting <see cref="currentRewards"/>
/// (or <see cref="SetRewards"/>) and activating the object.
/// </summary>
public sealed class ChestOpen : Component
{
    public Label? titleTextField;
    public float popupDuration = 0.25f;
    public float delayBetweenCharacters = 0.1f;
    public RectTransform? chestimage;
    public Label? instructionsText;
    /// <summary>
    /// Only its Y is used, as the end of the slide in ChestShown.
    /// </summary>
    public Vector2 instructionsOriginalPosition;
    public GameObject? particlesbelow, particlesabove;
    /// <summary>
    /// True while a tap is awaited: ChestShown and AllRewardsShown set it, and both tap handlers
    /// clear it so that a second press cannot start the same step twice.
    /// </summary>
    public bool canDetectTap;
    public bool rewardsAnimated;
    /// <summary>One reward card; children by index: 0 title text, 1 icon image, 2 amount text (its child 0: the amount's particles), 3 a burst.</summary>
    public GameObject? rewardTemplate;
    /// <summary>
    /// The slots the cards fly to, by reward index. A reward beyond the last slot gets no card, yet
    /// its event still runs, because GrantRewards goes through the rewards and not the cards.
    /// </summary>
    public List<RectTransform> targetRewards = new();
    public FadingGroup? chestcanvasgroup;
    public List<RewardItem> currentRewards = new();
    public List<GameObject> instantiatedRewards = new();
    public HapticClip? rewardhaptic, showrewardhaptic;
    public AudioSource? chestaudio;
    public AudioClip? itemshrink, itemappear, ChestAppear;
    public KeyframeAnimator? skeletonView;
    public string idleAnimationName = "idle";
    public string introAnimationName = "intro";
    public string closeAnimationName = "intro2";
    /// <summary>
    /// The part of the intro, in track time, replayed for each card after the first.
    /// </summary>
    public float startTime, endTime;
    /// <summary>
    /// The part of the intro looped while the opened chest waits. The end must lie after the start,
    /// or OnUpdate would set the track back on each frame and the chest would stand still.
    /// </summary>
    public float startTime2, endTime2;
    /// <summary>
    /// Set only between AllRewardsShown and the last tap; while it is set, OnUpdate loops it by
    /// hand.
    /// </summary>
    public TrackEntry? trackEntry;
    public ScoreScreen? scorescren;
    public bool ismenuscreen;
    public GameObject? BonusButton;
    /// <summary>The chest being opened, when the caller gives one: its name becomes the title and its look the chest's.</summary>
    public Chest? currentChest;

    /// <summary>From the last tap until every reward's event has run.</summary>
    public bool IsGranting { get; private set; }

    private readonly List<GameObject> _letters = new();
    /// <summary>
    /// The text the letters were built from. BuildLetters compares nothing else, so a change of the
    /// title's size or colour alone does not rebuild them.
    /// </summary>
    private string? _lettersText;
    private string? _instructionsFirstText;
    private bool _started;

    /// <summary>
    /// Keeps the caller's list itself, so later changes to it show here until GrantRewards takes
    /// its copy. Null becomes an empty list, with which the first tap leads straight to
    /// AllRewardsShown.
    /// </summary>
    public void SetRewards(List<RewardItem> rewards) => currentRewards = rewards ?? new List<RewardItem>();

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnStarted()
    {
        _started = true;
        if (chestimage is not null) chestimage.LocalScale = Vector2.Zero;
        if (instructionsText is not null)
        {
            // Read before HideInstructions, which overwrites the Y.
            instructionsOriginalPosition = instructionsText.Transform.LocalPosition;
            _instructionsFirstText = instructionsText.Text;
            HideInstructions();
        }
        if (BonusButton is not null)
        {
            BonusButton.SetActive(false);
            BonusButton.Transform.LocalScale = Vector2.Zero;
        }
    }

    protected override void OnEnabled()
    {
        // Must come before PopTitle, which cuts the letters from the title text set here.
        ApplyChest();
        PopTitle();
    }

    /// <summary>
    /// Puts the screen back to its state before an opening. Tweens are killed before the values
    /// they drive are reset, since a running tween would overwrite them. currentRewards and
    /// currentChest are kept, so the next opening shows them again unless the caller sets others.
    /// </summary>
    protected override void OnDisabled()
    {
        foreach (var letter in _letters) Host.Tweens.Kill(letter.Transform);
        Host.Tweens.Kill(this);
        particlesbelow?.SetActive(false);
        particlesabove?.SetActive(false);
        if (chestimage is not null)
        {
            Host.Tweens.Kill(chestimage);
            chestimage.LocalScale = Vector2.Zero;
        }
        if (instructionsText is not null && _started)
        {
            Host.Tweens.Kill(instructionsText);
            Host.Tweens.Kill(instructionsText.Transform);
            instructionsOriginalPosition = instructionsText.Transform.LocalPosition;
            HideInstructions();
            // The next opening asks for the first tap again.
            if (_instructionsFirstText is not null) instructionsText.Text = _instructionsFirstText;
        }
        if (TitleGroup() is { } title)
        {
            Host.Tweens.Kill(title);
            title.Alpha = 1f;
        }
        canDetectTap = false;
        rewardsAnimated = false;
        trackEntry = null;
        IsGranting = false;
        if (chestcanvasgroup is not null)
        {
            Host.Tweens.Kill(chestcanvasgroup);
            // The closing sequence leaves the group at alpha 0 and letting input through; without
            // this reset the next opening would be invisible.
            chestcanvasgroup.BlocksInput = true;
            chestcanvasgroup.Alpha = 1f;
        }
        DestroyCards();
        if (BonusButton is not null)
        {
            BonusButton.SetActive(false);
            BonusButton.Transform.LocalScale = Vector2.Zero;
        }
    }

    private void HideInstructions()
    {
        // Callers have checked that the text exists. X is kept, so the later slide is purely
        // vertical.
        var t = instructionsText!.Transform;
        t.LocalPosition = t.LocalPosition with { Y = -Host.Screen.Height };
        instructionsText.Color = instructionsText.Color with { A = 0f };
    }

    private void DestroyCards()
    {
        // GrantRewards calls this and then switches the object off, which calls it again through
        // OnDisabled; the cleared list makes the second call do nothing.
        foreach (var card in instantiatedRewards) card.Destroy();
        instantiatedRewards.Clear();
    }

    /// <summary>Shows the chest's name and look when one was given.</summary>
    private void ApplyChest()
    {
        if (currentChest is null) return;
        if (titleTextField is not null && !string.IsNullOrEmpty(currentChest.chestName)) titleTextField.Text = currentChest.chestName;
        if (currentChest.look is not { } look || skeletonView is null) return;
        SetSprite("Glow", look.Glow);
        SetSprite("Body", look.Body);
        SetSprite("Lid", look.Lid);
    }

    private void SetSprite(string child, Engine.Rendering.Sprite sprite)
    {
        // A child that is missing or has no Image is skipped. ApplyChest has already checked
        // skeletonView.
        if (skeletonView!.GameObject.Find(child)?.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    // ---- title --------------------------------------------------------------------------------

    private FadingGroup? TitleGroup()
    {
        if (titleTextField is null) return null;
        // Added on first use. The letters are separate labels under the title, so one group alpha
        // fades them together.
        return titleTextField.GetComponent<FadingGroup>() ?? titleTextField.GameObject.AddComponent<FadingGroup>();
    }

    /// <summary>The visible characters of the title, each its own label laid out where the title would draw it.</summary>
    private void BuildLetters()
    {
        if (titleTextField is not { } title) return;
        string text = title.Text;
        // Reopening with the same title reuses the letters. A title of nothing but white space has
        // none and comes through here each time.
        if (text == _lettersText && _letters.Count > 0) return;
        foreach (var old in _letters) old.Destroy();
        _letters.Clear();
        _lettersText = text;
        var measurer = title.Measurer;
        float total = measurer.MeasureWidth(text, title.FontSize, title.Bold);
        float height = measurer.LineHeight(title.FontSize, title.Bold);
        for (int i = 0; i < text.Length; i++)
        {
            // White space gets no label, but its width still counts in the prefix measured for
            // later letters, so the gaps between words remain.
            if (char.IsWhiteSpace(text[i])) continue;
            float before = measurer.MeasureWidth(text.AsSpan(0, i), title.FontSize, title.Bold);
            float width = measurer.MeasureWidth(text.AsSpan(i, 1), title.FontSize, title.Bold);
            var obj = Scene.CreateUIObject("Letter " + i.ToString(CultureInfo.InvariantCulture), title.GameObject);
            var rt = obj.RectTransform;
            // The box is wider than the character by a fifth of the font size, 10 units at size
            // 50, for some slack; centred text keeps the character in place.
            rt.SizeDelta = new Vector2(width + title.FontSize * 0.2f, height);
            // The letter's centre, measured from the middle of the title. With a total of 200, 50
            // before it and a width of 20, x is -100 + 50 + 10 = -40.
            rt.AnchoredPosition = new Vector2(-total / 2f + before + width / 2f, 0);
            var letter = obj.AddComponent<Label>();
            letter.Text = text[i].ToString();
            letter.FontSize = title.FontSize;
            letter.Bold = title.Bold;
            letter.Color = title.Color;
            letter.Alignment = Alignment.MiddleCenter;
            letter.Wrap = false;
            letter.RaycastTarget = false;
            _letters.Add(obj);
        }
        // The letters draw the title from now on.
        title.Enabled = false;
    }

    private void PopTitle()
    {
        BuildLetters();
        if (TitleGroup() is { } group) group.Alpha = 1f;
        // With no letters there is no sequence whose end could bring in the chest, so it is called
        // directly.
        if (_letters.Count == 0)
        {
            ShowChest();
            return;
        }
        Sequence? last = null;
        for (int i = 0; i < _letters.Count; i++)
        {
            var t = _letters[i].Transform;
            Host.Tweens.Kill(t);
            t.LocalScale = Vector2.Zero;
            var seq = Host.Tweens.Sequence(t);
            // Letter i starts at 0.1 * i seconds by default, swells to 1.5 in 0.25 s and settles
            // to 1 in another 0.25 s. Ten letters are done at 0.9 + 0.5 = 1.4 s.
            seq.Insert(delayBetweenCharacters * i, t.DoScale(1.5f, popupDuration).SetEase(Ease.OutBack));
            seq.Append(t.DoScale(1f, popupDuration).SetEase(Ease.OutBack));
            last = seq;
        }
        // The last letter starts latest and takes as long as the others, so its end is the end of
        // the whole title.
        last!.OnComplete(ShowChest);
    }

    private void ShowChest()
    {
        Play(ChestAppear);
        if (particlesbelow is not null)
        {
            particlesbelow.SetActive(true);
            if (particlesbelow.GetComponent<FadingGroup>() is { } below)
            {
                below.Alpha = 0f;
                below.DoFade(1f, 0.5f);
            }
        }
        if (chestimage is null)
        {
            ChestShown();
            return;
        }
        chestimage.DoScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(ChestShown);
    }

    private void ChestShown()
    {
        particlesabove?.SetActive(true);
        if (skeletonView is not null && !string.IsNullOrEmpty(idleAnimationName)) skeletonView.SetAnimation(0, idleAnimationName, true);
        else Log.Warning("SkeletonView or Idle Animation Name is not set.");
        if (instructionsText is null)
        {
            canDetectTap = true;
            return;
        }
        // Taps count from the end of this 0.5 s slide, while the fade below still has another 0.5
        // s to run.
        instructionsText.Transform.DoLocalMoveY(instructionsOriginalPosition.Y, 0.5f).SetEase(Ease.OutBack)
            .OnComplete(() => canDetectTap = true);
        instructionsText.DoFade(1f, 1f);
    }

    // ---- taps ---------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (canDetectTap && Host.Input.PointerPressed)
        {
            // The cards must have been shown before a tap can close the screen, and a press on the
            // bonus button is left to the button.
            if (!rewardsAnimated) FirstTap();
            else if (!IsPointerInsideBonusButton()) LastTap();
        }
        // Jumps back once the track reaches the end of the waiting part: with 1.4 and 2.4, a time
        // of 2.41 becomes 1.4.
        if (trackEntry is { IsCleared: false } entry && entry.TrackTime >= endTime2) entry.TrackTime = startTime2;
    }

    /// <summary>Whether the pointer is inside the active bonus button (overlay canvas, no camera).</summary>
    public bool IsPointerInsideBonusButton()
    {
        if (BonusButton is not { ActiveInHierarchy: true } button || button.Transform is not RectTransform rt) return false;
        // Converted to the button's own space, so its current scale and position are taken into
        // account. The lower edges count as inside and the upper ones as outside.
        var local = rt.InverseTransformPoint(Host.Input.PointerPosition);
        var r = rt.Rect;
        return local.X >= r.X && local.X < r.X + r.Width && local.Y >= r.Y && local.Y < r.Y + r.Height;
    }

    private void FirstTap()
    {
        Log.Info("Screen tapped");
        // Stays off while the cards fly; AllRewardsShown turns it on again.
        canDetectTap = false;
        if (TitleGroup() is { } title) title.DoFade(0f, 0.5f);
        instructionsText?.DoFade(0f, 0.5f);
        particlesbelow?.SetActive(false);
        particlesabove?.SetActive(false);
        AnimateRewardsSequentially(0);
    }

    /// <summary>
    /// Shows the card of reward k; its landing calls this with k + 1, so the cards come one after
    /// another. It ends when rewards or slots run out: five rewards and three slots show cards 0 to
    /// 2, and k = 3 goes to AllRewardsShown. Start it at 0.
    /// </summary>
    public void AnimateRewardsSequentially(int k)
    {
        if (k >= currentRewards.Count || k >= targetRewards.Count)
        {
            AllRewardsShown();
            return;
        }
        PlayIntroPart(k);

        var reward = currentRewards[k];
        // Without a template no card can land and continue the chain, so the next step is called
        // here; otherwise the last tap would never be enabled.
        if (rewardTemplate is null)
        {
            AnimateRewardsSequentially(k + 1);
            return;
        }
        var card = Instantiate(rewardTemplate, GameObject);
        card.SetActive(true);
        instantiatedRewards.Add(card);
        PlayHaptic(showrewardhaptic);
        if (card.ChildCount > 1 && card.GetChild(1).GetComponent<Image>() is { } icon) icon.Sprite = reward.icon;
        if (card.ChildCount > 0 && card.GetChild(0).GetComponent<Label>() is { } title) title.Text = reward.title;
        // A counted reward starts at 0 and RewardLanded counts it up; an amount of zero marks an
        // unlock.
        if (card.ChildCount > 2 && card.GetChild(2).GetComponent<Label>() is { } amount) amount.Text = reward.amount != 0 ? "0" : "New";
        card.Transform.LocalScale = Vector2.Zero;
        if (chestaudio is not null)
        {
            chestaudio.Clip = itemappear;
            chestaudio.Play();
            chestaudio.Pitch += 0.2f;
        }

        // Scale and turn both end up in the card's LocalScale. Two tweens writing it directly
        // would overwrite each other, so they go through one shared pose.
        var pose = new CardTurn(card.Transform);
        var seq = Host.Tweens.Sequence(card.Transform);
        // The first card waits because the intro then plays from its beginning. It lands after 1.5
        // s, each later one after 1 s, so three cards take 3.5 s.
        if (k == 0) seq.AppendInterval(0.5f);
        seq.Append(Host.Tweens.To(pose, static p => p.Scale, static (p, v) => p.Set(v, p.Yaw), 1f, 0.5f).SetEase(Ease.OutBack));
        // Turn and move start together with the 0.5 s growth but last 1 s, so the card is at full
        // scale halfway through its flight.
        seq.Join(Host.Tweens.To(pose, static p => p.Yaw, static (p, v) => p.Set(p.Scale, v), 360f, 1f).SetEase(Ease.OutBack));
        seq.Join(card.Transform.DoMove(targetRewards[k].Position, 1f).SetEase(Ease.InOutQuad));
        int index = k;
        seq.OnComplete(() => RewardLanded(index, card, reward));
    }

    private void PlayIntroPart(int k)
    {
        if (skeletonView is null || string.IsNullOrEmpty(introAnimationName))
        {
            Log.Warning(k == 0 ? "SkeletonView or Intro Animation Name is not set." : "SkeletonView or Animation Name is not set.");
            return;
        }
        var entry = skeletonView.SetAnimation(0, introAnimationName, false);
        // The first card plays the whole intro; later ones are cut to the part from startTime to
        // endTime, so the chest does not close and shake again.
        if (k == 0 || entry is null) return;
        entry.TrackTime = startTime;
        entry.AnimationEnd = endTime;
        entry.Complete += _ => Log.Info("Animation completed.");
    }

    private void RewardLanded(int k, GameObject card, RewardItem reward)
    {
        PlayHaptic(rewardhaptic);
        var amountObj = card.ChildCount > 2 ? card.GetChild(2) : null;
        var particle = amountObj is { ChildCount: > 0 } ? amountObj.GetChild(0) : null;
        // Nothing to count up, so the particles come at once.
        if (reward.amount <= 0) AmountBurst(particle);
        else if (amountObj?.GetComponent<Label>() is { } amount)
        {
            // The tween's running value is held here because the label stores only text. The
            // number is written without group separators, as in 1500.
            int shown = 0;
            Host.Tweens.To(amount, () => shown, v => { shown = v; amount.Text = v.ToString(CultureInfo.InvariantCulture); }, reward.amount, 0.5f)
                .SetEase(Ease.InOutQuad)
                .OnComplete(() => AmountBurst(particle));
        }
        else AmountBurst(particle);
        if (card.ChildCount > 3)
        {
            var burst = card.GetChild(3);
            burst.SetActive(true);
            burst.Destroy(2f);
        }
        // Does not wait for the count, which goes on for 0.5 s while the next card sets off.
        AnimateRewardsSequentially(k + 1);
    }

    private void AmountBurst(GameObject? particle)
    {
        // The count ends half a second after the landing, and the card may have been destroyed by
        // then.
        if (particle is null || particle.IsDestroyed) return;
        particle.SetActive(true);
        PlayHaptic(showrewardhaptic);
        particle.Destroy(2f);
    }

    private void AllRewardsShown()
    {
        if (skeletonView is not null && !string.IsNullOrEmpty(introAnimationName))
        {
            trackEntry = skeletonView.SetAnimation(0, introAnimationName, false);
            // Skips the shaking and bursting, so the chest goes straight into its open, waiting
            // part.
            if (trackEntry is not null) trackEntry.TrackTime = startTime2;
        }
        else Log.Warning("SkeletonView or Animation Name is not set.");
        Log.Info("All items have been rewarded.");
        if (instructionsText is not null)
        {
            instructionsText.Text = "Click To Continue";
            instructionsText.DoFade(1f, 0.5f);
        }
        canDetectTap = true;
        rewardsAnimated = true;
        if (BonusButton is not null)
        {
            BonusButton.SetActive(true);
            BonusButton.Transform.LocalScale = Vector2.Zero;
            BonusButton.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The bonus button's click: 1500 more coins for a rewarded video, when ads are there.</summary>
    public const int BonusRewardType = 3;

    public void BonusCoins()
    {
        Log.Info("Bonus Coins Tapped");
        // Only asks for the video; no coins are added here. Without the service the click does
        // nothing.
        Host.Services.Get<IRewardedVideoOffers>()?.ShowRewardedVideo(BonusRewardType);
    }

    public void DisableBonusButton()
    {
        if (BonusButton is null) return;
        // Once inactive, the button no longer shields its area from the last tap, and LastTap
        // leaves it out of the closing sequence.
        BonusButton.SetActive(false);
        BonusButton.Transform.LocalScale = Vector2.Zero;
    }

    private void LastTap()
    {
        // Set before the score screen is called, so code run from there already sees the granting
        // as under way.
        IsGranting = true;
        if (!ismenuscreen) scorescren?.delayedAnimCompleted();
        Log.Info("Second tap detected");
        canDetectTap = false;
        rewardsAnimated = false;
        // Dropped so that OnUpdate stops looping the intro once the closing animation starts.
        trackEntry = null;
        if (skeletonView is not null && !string.IsNullOrEmpty(closeAnimationName)) skeletonView.SetAnimation(0, closeAnimationName, false);
        else Log.Warning("SkeletonView or Intro Animation Name is not set.");

        var seq = Host.Tweens.Sequence(this);
        // Either branch gives the sequence at least 0.5 s. The cards, chest and button start at
        // 0.2 s, so with them it ends at 0.7 s.
        if (instructionsText is not null) seq.Insert(0f, instructionsText.Transform.DoScale(0f, 0.5f).SetEase(Ease.InBack));
        else seq.AppendInterval(0.5f);
        if (BonusButton is { ActiveSelf: true } bonus) seq.Insert(0.2f, bonus.Transform.DoScale(0f, 0.5f).SetEase(Ease.InBack));
        foreach (var card in instantiatedRewards)
            if (!card.IsDestroyed) seq.Insert(0.2f, card.Transform.DoScale(0f, 0.5f).SetEase(Ease.InBack));
        if (chestimage is not null) seq.Insert(0.2f, chestimage.DoScale(0f, 0.5f).SetEase(Ease.InBack));
        Play(itemshrink);
        if (chestcanvasgroup is not null) seq.Insert(0f, chestcanvasgroup.DoFade(0f, 0.5f));
        seq.OnComplete(() =>
        {
            // The object must stay active for the routine, so the invisible group has to let input
            // through to what lies beneath.
            if (chestcanvasgroup is not null) chestcanvasgroup.BlocksInput = false;
            StartRoutine(GrantRewards());
        });
    }

    private IEnumerator GrantRewards()
    {
        // A copy, so a reward's event may set or change currentRewards without disturbing this
        // loop.
        var rewards = currentRewards.ToArray();
        for (int i = 0; i < rewards.Length; i++)
        {
            var reward = rewards[i];
            // A failing event is logged and the remaining rewards are still granted.
            try { reward.onRewarded?.Invoke(); }
            catch (Exception e) { Log.Error($"Reward '{reward.title}' failed: {e.GetType().Name}: {e.Message}"); }
            // Cleared right after the last event, ahead of its wait. Three rewards run at 0, 1.8
            // and 3.6 s; the flag falls at 3.6 s and the object goes off at 5.4 s.
            if (i == rewards.Length - 1) IsGranting = false;
            yield return Wait.Seconds(1.8f);
        }
        // Needed for an empty list, where the loop never clears the flag.
        IsGranting = false;
        DestroyCards();
        // LastTap shrank the text to zero, and HideInstructions resets only its place and alpha.
        if (instructionsText is not null) instructionsText.Transform.LocalScale = Vector2.One;
        // Runs OnDisabled, which resets the rest, so it comes last.
        GameObject.SetActive(false);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void Play(AudioClip? clip)
    {
        if (clip is not null) chestaudio?.PlayOneShot(clip);
    }

    private void PlayHaptic(HapticClip? clip)
    {
        if (clip is null) return;
        var haptics = PlatformServices.HapticsOf(Host);
        if (haptics.Enabled) haptics.Play(clip);
    }

    /// <summary>A card's scale and its turn about the vertical axis, shown as a squeeze of its width.</summary>
    private sealed class CardTurn(Transform transform)
    {
        public float Scale;
        public float Yaw;

        public void Set(float scale, float yaw)
        {
            Scale = scale;
            Yaw = yaw;
            // The cosine of the turn gives the visible width: 1 at 0 degrees, 0.5 at 60, 0 at 90
            // and 1 again at 180 and 360. The absolute value keeps the card from being mirrored
            // while its back would show. At scale 0.8 and 60 degrees the card is drawn at 0.4 by
            // 0.8.
            float width = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180f));
            transform.LocalScale = new Vector2(scale * width, scale);
        }
    }
}
