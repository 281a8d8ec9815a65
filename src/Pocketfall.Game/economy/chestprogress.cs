/*
 * Drives the chest track by keeping a fill level on the mask image and a chest index, both
 * mirrored in the player store. At start the saved values are loaded, the matching unlock is
 * re-applied, and the current chest is shown unless the index lies outside the list. After a
 * match, increaseprogress adds the chest's step to the fill: below 1 it animates to the new level
 * and saves it, at 1 or more it empties the bar and calls OpenChest. OpenChest hands the chest to
 * the opening screen, then advances and saves the index. The percentage label follows the animated
 * fill frame by frame.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The chest track on the results screen: a fill bar that every finished match raises by the
/// step of the chest being filled (1, 0.5, 0.35, then 0.25), and the fixed order of chests. A full
/// bar opens the next chest in the chest opening screen; once every chest is open the track is
/// retired for good. At every start it re-applies the feature unlock that belongs to the number of
/// chests opened, so that flag is in place even if the chest's own reward did not set it.
/// </summary>
public sealed class chestprogress : Component, IChestTrack
{
    /// <summary>
    /// Its FillAmount, from 0 to 1, is the live progress value that the label, the marker and the
    /// next step are computed from.
    /// </summary>
    public Image? chestmask;
    public RectTransform? progressLine;
    public float animationduration = 1f;
    public GameObject? chestopen;
    /// <summary>
    /// Added to the marker's Y wherever it is placed or tweened, so all three position formulas
    /// must keep it.
    /// </summary>
    public float offset;
    public Label? percentage;
    public List<Chest> chests = new();
    /// <summary>
    /// Doubles as the number of chests opened, because it starts at 0 and OpenChest raises it by
    /// one; that is why ReapplyUnlock can take it as a count.
    /// </summary>
    public int currentChestIndex;
    public ChestOpen? chesttoopen;

    /// <summary>
    /// False when there is no opening screen or it has been destroyed, so a caller waiting on this
    /// is not held up by a screen that has gone.
    /// </summary>
    public bool IsGranting => chesttoopen is { IsDestroyed: false, IsGranting: true };
    public Transform? chestindicator;
    public GameObject? iconinfo;
    public GameObject? FullChest;
    public AudioSource? audiosource;
    public AudioClip? sparklessound;
    public ScoreScreen? scorescren;
    public CoinManager? coinn;
    /// <summary>Shows the picture of the chest being filled.</summary>
    public Image? chestpicture;
    /// <summary>The name of the chest being filled, and what it holds (the tip's panel text).</summary>
    public Label? chesttitle, chestdetails;

    /// <summary>
    /// Starts at a value no percentage can have, so the first update writes the label even at 0%.
    /// </summary>
    private int _shownPercent = int.MinValue;
    private readonly List<GameObject> _previewIcons = new();

    /// <summary>
    /// From an empty bar, chest 0 takes one match, chest 1 two, chest 2 three (0.35, 0.70, then
    /// 1.05) and later ones four. The default arm also catches a negative index.
    /// </summary>
    public static float GetIncreaseAmount(int chestIndex) => chestIndex switch
    {
        0 => 1f,
        1 => 0.5f,
        2 => 0.35f,
        _ => 0.25f,
    };

    protected override void OnStarted()
    {
        var store = Host.Store;
        if (chestmask is not null) chestmask.FillAmount = store.GetFloat(PlayerDataKeys.ChestFillAmount, 0f);
        currentChestIndex = store.GetInt(PlayerDataKeys.CurrentChestIndex, 0);
        Log.Info(currentChestIndex.ToString(CultureInfo.InvariantCulture) + "Is Chest Index");
        // Runs before the range check below, so the unlock for the last chest is still re-applied
        // once the index has moved past the end of the list.
        ReapplyUnlock(currentChestIndex);
        if (currentChestIndex < 0 || currentChestIndex >= chests.Count)
        {
            store.SetInt(PlayerDataKeys.ChestFinished, 1);
            // Without a coin manager the achievements flag is written straight to the store, so
            // finishing the track does not depend on that component.
            if (coinn is not null) coinn.unlcockAchivements();
            else store.Unlock(PlayerDataKeys.AchivementsEnabled);
            return;
        }
        // The fill was restored above, so the marker can be placed from it without any animation.
        UpdateProgressLinePosition();
        ShowChest(currentChestIndex);
    }

    /// <summary>The unlock that belongs to the number of chests opened so far.</summary>
    private void ReapplyUnlock(int opened)
    {
        if (opened == 0)
        {
            Log.Info("No chest selected yet (index 0).");
            return;
        }
        // Only counts 1 to 6 have an unlock. A higher count logs a warning and changes nothing.
        if (opened is < 1 or > 6)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Chest index {0} is out of range (1–6).", opened));
            return;
        }
        if (coinn is null)
        {
            Log.Warning("The chest track has no coin manager to unlock features with");
            return;
        }
        // Applies the unlock of this one count, not those of the lower counts: with 3 chests
        // opened only the daily spins call is made.
        switch (opened)
        {
            case 1: coinn.unlcockmissions(); break;
            case 2: coinn.unlcockCashJourney(); break;
            case 3: coinn.unlcockdailyspins(); break;
            case 4: coinn.unlcockBackgrounds(); break;
            case 5: coinn.unlcockCards(); break;
            case 6: coinn.unlcockdailyrewards(); break;
        }
    }

    /// <summary>The chest's picture, name, tip text and the icons of its rewards.</summary>
    private void ShowChest(int index)
    {
        // Icons of the previous chest go first, since the method runs again after each opening and
        // would otherwise add to the old row.
        foreach (var icon in _previewIcons) icon.Destroy();
        _previewIcons.Clear();
        if (index < 0 || index >= chests.Count)
        {
            if (chesttitle is not null) chesttitle.Text = "Every chest is open";
            if (chestdetails is not null) chestdetails.Text = "Every chest is open";
            return;
        }
        var chest = chests[index];
        if (chestpicture is not null && chest.look is { } look) chestpicture.Sprite = look.Icon;
        if (chesttitle is not null) chesttitle.Text = chest.chestName;
        if (chestdetails is not null) chestdetails.Text = chest.Describe();
        // Picture and texts are already set by now; only the reward icons need both the template
        // and a parent.
        if (iconinfo is null || chestindicator is null) return;
        foreach (var item in chest.rewardItems)
        {
            var icon = Instantiate(iconinfo, chestindicator.GameObject);
            // Lets the template itself stay inactive in the scene, as its copies are switched on
            // here; the image lookup includes inactive children for the same reason.
            icon.SetActive(true);
            if (icon.GetComponentInChildren<Image>(includeInactive: true) is { } image) image.Sprite = item.icon;
            _previewIcons.Add(icon);
        }
    }

    protected override void OnUpdate()
    {
        if (percentage is null || chestmask is null) return;
        // Halves round up: a fill of 0.125 gives 12.5 and shows 13, where the default rounding
        // would give 12.
        int shown = (int)Math.Round(chestmask.FillAmount * 100f, MidpointRounding.AwayFromZero);
        // Skips building a new string while the whole-number percentage stays the same.
        if (shown == _shownPercent) return;
        _shownPercent = shown;
        percentage.Text = shown.ToString("0", CultureInfo.CurrentCulture) + "%";
    }

    private float BarHeight => chestmask?.RectTransform?.Rect.Height ?? 0f;

    public void UpdateProgressLinePosition()
    {
        if (progressLine is null || chestmask is null) return;
        float h = BarHeight;
        // Maps fill to a position measured from the bar's middle: with height 200 and offset 0, a
        // fill of 0.35 gives 70 - 100 = -30, and a full bar gives 100.
        progressLine.AnchoredPosition = progressLine.AnchoredPosition with { Y = h * chestmask.FillAmount - 0.5f * h + offset };
    }

    public void increaseprogress()
    {
        float a = GetIncreaseAmount(currentChestIndex);
        // Reads the bar's current fill, not the store, so the new target builds on what is on
        // screen.
        float f = chestmask?.FillAmount ?? 0f;
        float h = BarHeight;
        if (sparklessound is not null) audiosource?.PlayOneShot(sparklessound);
        if (progressLine is not null)
        {
            progressLine.GameObject.SetActive(true);
            progressLine.GameObject.GetComponent<FadingGroup>()?.DoFade(1f, animationduration * 0.5f);
        }

        // Progress beyond full is dropped, not carried over: 0.70 + 0.35 = 1.05 still animates to
        // 1, and the next chest starts at 0.
        if (a + f >= 1f)
        {
            if (chestmask is not null)
                chestmask.DoFillAmount(1f, animationduration).SetEase(Ease.OutQuad).SetDelay(0.5f).OnComplete(() =>
                {
                    // The bar and the saved fill are emptied before OpenChest advances the index,
                    // so the next chest does not inherit a full bar.
                    chestmask.FillAmount = 0f;
                    Host.Store.SetFloat(PlayerDataKeys.ChestFillAmount, 0f);
                    OpenChest();
                });
            else
            {
                Host.Store.SetFloat(PlayerDataKeys.ChestFillAmount, 0f);
                OpenChest();
            }
            if (progressLine is { } line)
            {
                // The X is captured once, so the marker moves vertically only and returns to the
                // same column.
                float x = line.AnchoredPosition.X;
                line.DoAnchorPos(new Vector2(x, 0.5f * h + offset), animationduration).SetEase(Ease.OutQuad).SetDelay(0.5f).OnComplete(() =>
                {
                    line.GameObject.SetActive(false);
                    // The bottom of the bar, the same spot UpdateProgressLinePosition gives for a
                    // fill of 0, ready for the next chest.
                    line.AnchoredPosition = new Vector2(x, offset - 0.5f * h);
                });
            }
            // The chest opening screen tells the results screen to go on, on its last tap.
            return;
        }

        // The bar will not fill this time, so no chest screen opens and the results screen is told
        // at once, without waiting for the animation.
        scorescren?.delayedAnimCompleted();
        float target = a + f;
        if (chestmask is not null)
            chestmask.DoFillAmount(target, animationduration).SetEase(Ease.OutQuad).SetDelay(0.5f).OnComplete(() =>
            {
                // Saved when the tween ends, from the bar itself, so the store holds the level
                // that was reached.
                Host.Store.SetFloat(PlayerDataKeys.ChestFillAmount, chestmask.FillAmount);
                ClickTip();
            });
        if (progressLine is { } marker)
        {
            float x = marker.AnchoredPosition.X;
            marker.DoAnchorPos(new Vector2(x, target * h - 0.5f * h + offset), animationduration).SetEase(Ease.OutQuad).SetDelay(0.5f)
                .OnComplete(() => marker.GameObject.SetActive(false));
        }
    }

    private void ClickTip()
    {
        // The handler takes precedence; a plain Button on the object is the fallback, and its
        // click listeners are invoked directly.
        if (FullChest is null) return;
        if (FullChest.GetComponent<TipButtonHandler>() is { } tip) tip.OnTipButtonClick();
        else FullChest.GetComponent<Button>()?.OnClick.Invoke();
    }

    public void OpenChest()
    {
        // Once the last chest is open the index equals the list's length, so further calls do
        // nothing.
        if (currentChestIndex >= chests.Count || currentChestIndex < 0) return;
        var chest = chests[currentChestIndex];
        if (chesttoopen is not null)
        {
            // Rewards and chest are handed over before the screen is activated, so code that runs
            // on activation already finds the new ones.
            chesttoopen.currentRewards = chest.rewardItems;
            chesttoopen.currentChest = chest;
        }
        chestopen?.SetActive(true);
        // Raised only after the chest was read and passed on; the saved value then means "chests
        // opened", and ShowChest presents the next chest or the closing text.
        currentChestIndex++;
        Host.Store.SetInt(PlayerDataKeys.CurrentChestIndex, currentChestIndex);
        ShowChest(currentChestIndex);
    }
}
