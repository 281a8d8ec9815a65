using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Services;

/// <summary>
/// A tip button: a tap pops its details panel up (and replays the pop on a second tap); the panel
/// closes as soon as anything else is selected.
/// </summary>
public sealed class TipButtonHandler : Component, IDeselectHandler
{
    public Button? tipButton;
    public GameObject? detailsPanel;
    public AudioSource? audioclick;

    private Action? _onClick;

    protected override void OnCreated()
    {
        tipButton ??= GetComponent<Button>();
        if (tipButton is null) return;
        _onClick = OnTipButtonClick;
        tipButton.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        if (tipButton is not null && _onClick is not null) tipButton.OnClick.RemoveListener(_onClick);
    }

    public void OnTipButtonClick()
    {
        if (detailsPanel is not null)
        {
            var t = detailsPanel.Transform;
            Host.Tweens.Kill(t);
            t.LocalScale = Vector2.Zero;
            t.DoScale(1f, 0.2f).SetEase(Ease.OutBack);
            detailsPanel.SetActive(true);
        }
        if (audioclick is not null)
        {
            audioclick.Stop();
            audioclick.Play();
        }
        EventSystem.Of(Host).SetSelected((tipButton?.GameObject) ?? GameObject);
    }

    public void OnDeselect() => detailsPanel?.SetActive(false);
}
