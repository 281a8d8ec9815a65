namespace Pocketfall.Game.Platform;

/// <summary>
/// The events and the show flow every ad object shares: a ready ad is shown through the
/// presenter, and what the viewer does (clicks, the video's end, closing) is reported in order by
/// <see cref="Report"/>. A subclass supplies the transport: loading, and reporting one event.
/// Everything here runs on the main thread.
/// </summary>
public abstract class MediationAdBase(AdFormat format, string unitId) : IMediationAd
{
    public AdFormat Format { get; } = format;
    public string UnitId { get; } = unitId;
    public bool IsDestroyed { get; private set; }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? InfoChanged;
    public event Action<AdInfo, AdReward>? Rewarded;
    public event Action<AdInfo>? Collapsed;
    public event Action<AdInfo>? LeftApplication;
    public event Action<AdInfo>? Expanded;

    /// <summary>The loaded ad waiting to be shown.</summary>
    protected AdInfo? Ready { get; private set; }
    protected bool Loading { get; set; }
    /// <summary>The ad on screen, until it closes.</summary>
    protected AdPresentation? Showing { get; private set; }

    protected abstract IAdPresenter? Presenter { get; }

    public bool IsAdReady() => !IsDestroyed && Ready is not null && Showing is null;

    public void Load()
    {
        if (IsDestroyed || Loading || Ready is not null) return;
        Loading = true;
        StartLoad();
    }

    /// <summary>Starts one load; it ends in <see cref="LoadSucceeded"/> or <see cref="LoadFailedWith"/>.</summary>
    protected abstract void StartLoad();

    /// <summary>Reports one event of the shown ad; exactly one callback runs later, on the main thread, in the order reported.</summary>
    protected abstract void Report(AdInfo ad, string eventName, Action<AdReward?> onAccepted, Action<AdError> onRefused);

    /// <summary>The impression data of a displayed ad, when the transport has it.</summary>
    protected virtual void OnImpression(AdInfo ad) { }

    protected void LoadSucceeded(AdInfo ad)
    {
        Loading = false;
        if (IsDestroyed) return;
        Ready = ad;
        Loaded?.Invoke(ad);
    }

    protected void LoadFailedWith(AdError error)
    {
        Loading = false;
        if (IsDestroyed) return;
        LoadFailed?.Invoke(error);
    }

    public void ShowAd()
    {
        if (IsDestroyed) return;
        var empty = new AdInfo("", UnitId, Format.ToString(), "", "");
        if (Showing is not null) { DisplayFailed?.Invoke(Showing.Info, new AdError(409, "an ad of this object is already showing")); return; }
        if (Ready is not { } ad) { DisplayFailed?.Invoke(empty, new AdError(404, "no ad is loaded")); return; }
        if (Presenter is not { IsShowing: false } presenter)
        {
            DisplayFailed?.Invoke(ad, new AdError(503, Presenter is null ? "there is no ad player" : "another ad is on screen"));
            return;
        }
        Ready = null;
        var shown = new AdPresentation(Format, ad,
            clicked: () => Report(ad, "clicked", _ => { if (!IsDestroyed) Clicked?.Invoke(ad); }, _ => { }),
            completed: () => Report(ad, "completed", reward =>
            {
                if (!IsDestroyed) Rewarded?.Invoke(ad, reward ?? new AdReward("reward", 1));
            }, _ => { }),
            closed: () =>
            {
                Showing = null;
                Report(ad, "closed", _ => { }, _ => { });
                if (!IsDestroyed) Closed?.Invoke(ad);
            });
        Showing = shown;
        // The player opens only once the service has counted the display.
        Report(ad, "displayed", _ =>
        {
            if (IsDestroyed) { Showing = null; return; }
            Displayed?.Invoke(ad);
            OnImpression(ad);
            presenter.Present(shown);
        }, error =>
        {
            Showing = null;
            if (!IsDestroyed) DisplayFailed?.Invoke(ad, error);
        });
    }

    public void DestroyAd()
    {
        IsDestroyed = true;
        Ready = null;
    }

    // Banners never show here; these keep the events raisable for a transport that has them.
    protected void RaiseInfoChanged(AdInfo ad) => InfoChanged?.Invoke(ad);
    protected void RaiseCollapsed(AdInfo ad) => Collapsed?.Invoke(ad);
    protected void RaiseLeftApplication(AdInfo ad) => LeftApplication?.Invoke(ad);
    protected void RaiseExpanded(AdInfo ad) => Expanded?.Invoke(ad);
}
