using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>The results screen's tips: the gift badge explains what the chests unlock.</summary>
internal static class MatchTips
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public const string FeaturesTipText =
        "Every match fills the chest track. Each chest opens a new feature: missions, cash journey, spin wheel, backgrounds, card covers, daily rewards, then achievements.";

    /// <summary>Makes the gift badge a tip button whose panel drops below it, over the right of the results panel.</summary>
    public static TipButtonHandler FeaturesTip(GameObject panel, Image badge, GameArt art, GameSounds? sounds)
    {
        badge.RaycastTarget = true;
        var obj = badge.GameObject;
        var button = obj.AddComponent<Button>();
        var tip = obj.AddComponent<TipButtonHandler>();
        tip.tipButton = button;
        tip.audioclick = obj.AddComponent<AudioSource>();
        tip.audioclick.Clip = sounds?.UiClick;

        var details = Ui.Image(panel, "Features Details", art.CardLight, Centre, new Vector2(150, 470), new Vector2(600, 260), sliced: true).GameObject;
        var text = Ui.Label(details, "Text", FeaturesTipText, Centre, Vector2.Zero, new Vector2(540, 220), 32, Palette.TextDark, bold: true);
        text.Wrap = true;
        details.SetActive(false);
        tip.detailsPanel = details;
        return tip;
    }
}
