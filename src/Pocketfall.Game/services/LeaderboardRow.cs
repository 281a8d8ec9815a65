using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Services;

/// <summary>One row of the leaderboard: a medal or a rank number, the name, the score, a background.</summary>
public sealed class LeaderboardRow : Component
{
    public Label? rank;
    public Label? name;
    public Label? score;
    public Image? background;
    public Color normalColor = new(1f, 1f, 1f, 1f);
    public Color highlightColor = new(0.9f, 1f, 0.8f, 1f);
    public Image? rankIcon;
    public Sprite? firstPlaceSprite, secondPlaceSprite, thirdPlaceSprite;

    /// <summary>Shows a 1-based rank, a name (plain text; "Player" when blank) and a score in the "N0" format.</summary>
    public void Bind(long rankValue, string nameValue, long scoreValue)
    {
        if (name is not null)
        {
            // Names come from other players: never read as markup.
            name.RichText = false;
            // A blank or invisible name shows as "Player"; a long one is cut to its column.
            Pocketfall.Game.Platform.DisplayNames.Fit(name, string.IsNullOrWhiteSpace(nameValue) ? "Player" : nameValue);
        }
        if (score is not null) score.Text = scoreValue.ToString("N0", CultureInfo.CurrentCulture);
        switch (rankValue)
        {
            case 1: SetRankIcon(firstPlaceSprite); break;
            case 2: SetRankIcon(secondPlaceSprite); break;
            case 3: SetRankIcon(thirdPlaceSprite); break;
            default: SetRankText(rankValue); break;
        }
    }

    /// <summary>Shows a medal and hides the rank number.</summary>
    public void SetRankIcon(Sprite? sprite)
    {
        if (rankIcon is not null)
        {
            rankIcon.GameObject.SetActive(true);
            rankIcon.Sprite = sprite;
        }
        rank?.GameObject.SetActive(false);
    }

    /// <summary>Shows the plain rank number and hides the medal.</summary>
    public void SetRankText(long rankValue)
    {
        if (rank is not null)
        {
            rank.GameObject.SetActive(true);
            rank.Text = rankValue.ToString(CultureInfo.InvariantCulture);
        }
        rankIcon?.GameObject.SetActive(false);
    }

    public void SetHighlighted(bool on)
    {
        if (background is not null) background.Color = on ? highlightColor : normalColor;
    }
}
