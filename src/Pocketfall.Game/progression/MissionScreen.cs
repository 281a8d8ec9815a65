using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Progression;

/// <summary>
/// The missions tab: every mission in order, the completed ones with their tick, the current one
/// marked, the ones after it dimmed and locked. It rebuilds whenever its panel is shown.
/// </summary>
public sealed class MissionScreen : Component
{
    // Row children by index.
    public const int RowIcon = 0, RowTitle = 1, RowSubtitle = 2, RowCompleted = 3, RowCurrent = 4, RowLocked = 5;
    public const float LockedAlpha = 0.5f;

    public List<Mission> Missions = new();
    public GameObject? missiontemplate;
    public GameObject? contentPanel;
    /// <summary>Optional "N / M completed" line over the list.</summary>
    public Label? summaryText;

    private int currentMissionIndex;

    /// <summary>The stored current mission as this screen read it last.</summary>
    public int CurrentMissionIndex => currentMissionIndex;

    protected override void OnEnabled() => Rebuild();

    public void Rebuild()
    {
        if (contentPanel is not null)
            for (int i = contentPanel.ChildCount - 1; i >= 0; i--)
            {
                // Hidden at once so the layout skips it before the destroy is applied.
                var old = contentPanel.GetChild(i);
                old.SetActive(false);
                old.Destroy();
            }
        // A negative stored index is worked on as the first mission, as the manager does.
        currentMissionIndex = Math.Max(0, Host.Store.GetInt(PlayerDataKeys.CurrentMissionIndex, 0));
        for (int i = 0; i < Missions.Count; i++) Missions[i].IsCompleted = i < currentMissionIndex;
        if (summaryText is not null) summaryText.Text = Math.Min(currentMissionIndex, Missions.Count) + " / " + Missions.Count + " completed";
        if (missiontemplate is null || contentPanel is null) return;

        for (int i = 0; i < Missions.Count; i++)
        {
            var mission = Missions[i];
            var row = Instantiate(missiontemplate, contentPanel);
            row.Name = mission.Title;
            row.SetActive(true);
            if (Child(row, RowIcon)?.GetComponent<Image>() is { } icon && mission.Icon is not null) icon.Sprite = mission.Icon;
            if (Child(row, RowTitle)?.GetComponent<Label>() is { } title) title.Text = mission.Title;
            if (Child(row, RowSubtitle)?.GetComponent<Label>() is { } subtitle) subtitle.Text = mission.Subtitle;
            bool locked = i > currentMissionIndex;
            Child(row, RowCompleted)?.SetActive(mission.IsCompleted);
            Child(row, RowCurrent)?.SetActive(i == currentMissionIndex);
            Child(row, RowLocked)?.SetActive(locked);
            var group = row.GetComponent<FadingGroup>() ?? row.AddComponent<FadingGroup>();
            group.Alpha = locked ? LockedAlpha : 1f;
        }
    }

    private static GameObject? Child(GameObject row, int index) => index < row.ChildCount ? row.GetChild(index) : null;
}
