using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The pop-up of a locked feature: its name, what unlocks it and, when a rewarded video can be
/// shown, an offer to unlock it now.
/// </summary>
public sealed class LockPopup : Component
{
    public FadingGroup? layer;
    public Transform? card;
    public Label? title, hint;
    public GameObject? offerButton;
    /// <summary>Moves aside for the offer button, and to the middle when there is none.</summary>
    public RectTransform? okButton;
    public float okOffsetWithOffer = 210f;

    private Action? _offer;

    public bool IsOpen => layer is { } l && l.GameObject.ActiveSelf;

    public void Show(string featureName, string unlockHint, Action? offer = null)
    {
        _offer = offer;
        if (title is not null) title.Text = featureName;
        if (hint is not null) hint.Text = unlockHint;
        offerButton?.SetActive(offer is not null);
        if (okButton is not null) okButton.AnchoredPosition = okButton.AnchoredPosition with { X = offer is not null ? okOffsetWithOffer : 0f };
        if (layer is { } l)
        {
            l.GameObject.SetActive(true);
            l.Alpha = 0f;
            l.DoFade(1f, 0.2f).SetReplace();
        }
        if (card is not null)
        {
            Host.Tweens.Kill(card);
            card.LocalScale = new Vector2(0.6f, 0.6f);
            card.DoScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The offer button: closes the pop-up and asks for the video.</summary>
    public void AcceptOffer()
    {
        var offer = _offer;
        Close();
        offer?.Invoke();
    }

    public void Close()
    {
        _offer = null;
        if (layer is not { } l) return;
        l.DoFade(0f, 0.15f).SetReplace().OnComplete(() => l.GameObject.SetActive(false));
    }
}

/// <summary>Shows a slider's value as a percentage next to it, whenever the value changes.</summary>
public sealed class SliderPercent : Component
{
    public Slider? slider;
    public Label? label;
    private int _shown = -1;

    protected override void OnLateUpdate()
    {
        if (slider is null || label is null) return;
        int percent = (int)MathF.Round(slider.NormalizedValue * 100f);
        if (percent == _shown) return;
        _shown = percent;
        label.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
