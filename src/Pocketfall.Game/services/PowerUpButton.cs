using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Services;

/// <summary>One offered power-up card: shows the power-up and hands a tap to the manager.</summary>
public sealed class PowerUpButton : Component
{
    public PowerUpManager.PowerUp? powerUpData;
    public PowerUpManager? manager;
    /// <summary>The card's picture and caption (the children "Icon" and "Title" when not set).</summary>
    public Image? iconImage;
    public Label? titleText;

    private Action? _onClick;

    public void Init(PowerUpManager.PowerUp data, PowerUpManager owner)
    {
        powerUpData = data;
        manager = owner;
        iconImage ??= GameObject.Find("Icon")?.GetComponent<Image>();
        titleText ??= GameObject.Find("Title")?.GetComponent<Label>();
        if (iconImage is not null) iconImage.Sprite = data.icon;
        if (titleText is not null) titleText.Text = data.title;
        if (_onClick is null && GetComponent<Button>() is { } button)
        {
            _onClick = OnClick;
            button.OnClick.AddListener(_onClick);
        }
    }

    public void OnClick()
    {
        if (manager is not null && powerUpData is not null) manager.OnPowerUpSelected(powerUpData, GameObject);
    }
}
