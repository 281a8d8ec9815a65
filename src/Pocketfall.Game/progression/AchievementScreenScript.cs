using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Progression;

/// <summary>
/// The trophy screen: every achievement as a card with its icon once earned (the locked picture
/// before), the earned count over the total and the all-time best score. A tap on a card zooms a
/// copy of it to the middle of the screen with its description; a tap anywhere zooms it back.
/// It rebuilds whenever its panel is shown.
/// </summary>
public sealed class AchievementScreenScript : Component
{
    public List<Achievement> Achievements = new();
    public GameObject? achievementTemplate;
    public GameObject? contentPanel;
    public Sprite? achivementlocked;
    public float animationDuration = 0.5f;
    /// <summary>Parent of the zoomed copy (a full-screen layer above the menu).</summary>
    public GameObject? canvas;
    public FadingGroup? achinfo;
    public GameObject? achievementDetails;
    public AudioSource? audiosoo;
    public Label? HighScoreText;
    public Label? TrophiesTextt;

    public GameObject? clonedAchievement;
    public GameObject? clonedAchievementDetails;
    public Vector2 originalPosition;
    public Vector2 originalScale;
    public bool canZoomOut;
    public int TrophiesNumber;

    protected override void OnEnabled() => Rebuild();

    /// <summary>Fills the screen again from the store (the panel was shown).</summary>
    public void Rebuild()
    {
        var store = Host.Store;
        if (contentPanel is not null)
            for (int i = contentPanel.ChildCount - 1; i >= 0; i--)
            {
                // Hidden at once so the layout skips it before the destroy is applied.
                var old = contentPanel.GetChild(i);
                old.SetActive(false);
                old.Destroy();
            }
        TrophiesNumber = 0;

        for (int i = 0; i < Achievements.Count; i++)
        {
            var a = Achievements[i];
            bool earned = store.GetInt(a.Title, 0) == 1;
            if (earned) TrophiesNumber++;
            if (achievementTemplate is null || contentPanel is null) continue;
            var card = Instantiate(achievementTemplate, contentPanel);
            card.Name = a.Title;
            card.SetActive(true);
            if (card.GetComponentInChildren<Label>(includeInactive: true) is { } title) title.Text = a.Title;
            var image = card.GetComponent<Image>();
            if (image is not null)
            {
                var sprite = earned ? a.Icon : achivementlocked;
                if (sprite is not null) image.Sprite = sprite;
            }
            if (card.GetComponent<Button>() is { } button)
            {
                var achievement = a;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => OnAchievementClicked(achievement, image));
            }
        }

        if (TrophiesTextt is not null) TrophiesTextt.Text = TrophiesNumber + " / " + Achievements.Count;
        HighScoreText?.SetNumber(store.GetInt(PlayerDataKeys.BestScoreAllTime, 0));
    }

    /// <summary>Zooms a copy of the tapped card to the middle of the screen with its description.</summary>
    public void OnAchievementClicked(Achievement achievement, Image? iconImage)
    {
        // One card at a time: ignored while a copy is zoomed or still on its way.
        if (canZoomOut || clonedAchievement is not null) return;
        if (iconImage is null || iconImage.RectTransform is not { } source) return;
        Play();
        Log.Info("Achievement clicked: " + achievement.Title);
        Log.Info("Achievement clicked: " + achievement.Subtitle);

        var parent = canvas ?? GameObject;
        var copy = Instantiate(iconImage.GameObject, parent);
        copy.Name = "Zoomed " + achievement.Title;
        // The copy is a picture, not a button (a disabled button would also grey it out).
        if (copy.GetComponent<Button>() is { } copyButton)
        {
            copyButton.OnClick.RemoveAllListeners();
            Destroy(copyButton);
        }
        if (copy.GetComponent<Image>() is { } copyImage) copyImage.RaycastTarget = false;
        clonedAchievement = copy;

        if (achievementDetails is not null)
        {
            var details = Instantiate(achievementDetails, copy);
            details.SetActive(true);
            if (details.ChildCount > 0 && details.GetChild(0).GetComponent<Label>() is { } text) text.Text = achievement.Subtitle;
            var group = details.GetComponent<FadingGroup>() ?? details.AddComponent<FadingGroup>();
            group.Alpha = 0f;
            details.Transform.LocalScale = Vector2.Zero;
            clonedAchievementDetails = details;
        }

        var rect = copy.RectTransform;
        rect.AnchorMin = source.AnchorMin;
        rect.AnchorMax = source.AnchorMax;
        rect.Pivot = source.Pivot;
        rect.SizeDelta = source.Size;
        rect.AnchoredPosition = source.AnchoredPosition;
        copy.Transform.Position = source.Position;
        copy.Transform.LocalScale = source.LocalScale;
        originalPosition = source.Position;
        originalScale = source.LocalScale;
        copy.SetActive(true);

        if (achinfo is not null)
        {
            achinfo.GameObject.SetActive(true);
            achinfo.DoFade(1f, animationDuration).SetReplace();
        }
        if (clonedAchievementDetails is { } shown)
        {
            shown.Transform.DoScale(1f, animationDuration).SetEase(Ease.OutQuad);
            shown.GetComponent<FadingGroup>()!.DoFade(1f, animationDuration).SetEase(Ease.OutQuad);
        }
        var centre = new Vector2(Host.Screen.Width / 2, Host.Screen.Height / 2);
        copy.Transform.DoMove(centre, animationDuration).SetEase(Ease.OutQuad);
        copy.Transform.DoScale(originalScale * 2f, animationDuration).SetEase(Ease.OutQuad).OnComplete(() => canZoomOut = true);
    }

    protected override void OnUpdate()
    {
        if (Host.Input.PointerPressed && clonedAchievement is not null && canZoomOut) ZoomOut();
    }

    public void ZoomOut()
    {
        canZoomOut = false;
        var copy = clonedAchievement;
        if (copy is null) return;
        Play();
        if (achinfo is not null)
        {
            achinfo.DoFade(0f, animationDuration).SetReplace();
        }
        if (copy.ChildCount > 1)
        {
            var details = copy.GetChild(1);
            details.GetComponent<FadingGroup>()?.DoFade(0f, animationDuration).SetEase(Ease.OutQuad);
            details.Transform.DoScale(0f, animationDuration).SetEase(Ease.OutQuad);
        }
        copy.Transform.DoMove(originalPosition, animationDuration).SetEase(Ease.OutQuad);
        copy.Transform.DoScale(originalScale, animationDuration).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            copy.Destroy();
            if (clonedAchievement == copy)
            {
                clonedAchievement = null;
                clonedAchievementDetails = null;
            }
            achinfo?.GameObject.SetActive(false);
        });
    }

    private void Play()
    {
        if (audiosoo is null) return;
        if (audiosoo.Clip is { } clip) audiosoo.PlayOneShot(clip);
        else audiosoo.Play();
    }
}
