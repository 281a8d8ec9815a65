using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Progression;

/// <summary>
/// Checks the achievements after a match and pops each newly earned one up in a small list on the
/// results screen; an achievement that may be earned again pops up at every check that finds it met.
/// </summary>
public sealed class AchievementManager : Component, IAchievementCheck
{
    public GameObject? achievementTemplate;
    public GameObject? contentPanel;
    public List<Achievement> Achievements = new();
    public HapticClip? AchivementHaptic;
    public GameObject? scrollview;

    /// <summary>The achievements shown by the last check, in list order.</summary>
    public List<Achievement> LastShown { get; } = new();

    public void CheckAchievements()
    {
        for (int i = 0; i < Achievements.Count; i++)
        {
            var a = Achievements[i];
            if (a.IsUnlocked()) Log.Info("Achievement Unlocked: " + a.Title + " - " + a.Subtitle);
        }
        DisplayAchievements();
    }

    public void DisplayAchievements()
    {
        var store = Host.Store;
        LastShown.Clear();
        scrollview?.SetActive(true);
        if (contentPanel is not null)
            for (int i = contentPanel.ChildCount - 1; i >= 0; i--)
            {
                // Hidden at once so the layout skips it before the destroy is applied.
                var old = contentPanel.GetChild(i);
                old.SetActive(false);
                old.Destroy();
            }

        for (int i = 0; i < Achievements.Count; i++)
        {
            var a = Achievements[i];
            if (!a.IsUnlocked() || (!a.multipleearn && store.GetInt(a.Title, 0) != 0)) continue;
            store.SetInt(a.Title, 1);
            store.SaveNow();
            LastShown.Add(a);
            if (achievementTemplate is null || contentPanel is null) continue;
            var card = Instantiate(achievementTemplate, contentPanel);
            card.SetActive(true);
            card.Transform.LocalScale = System.Numerics.Vector2.Zero;
            card.Transform.DoScale(1f, 0.7f).SetEase(Ease.OutBack, 2f);
            PlayHaptic(AchivementHaptic);
            if (a.Icon is not null && card.GetComponent<Image>() is { } image) image.Sprite = a.Icon;
            if (card.GetComponentInChildren<Label>(includeInactive: true) is { } text) text.Text = a.Title;
        }
    }

    private void PlayHaptic(HapticClip? clip)
    {
        if (clip is null) return;
        var haptics = PlatformServices.HapticsOf(Host);
        if (haptics.Enabled) haptics.Play(clip);
    }
}
