using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>The three ad formats of the mediation service.</summary>
public enum AdFormat
{
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>What the service says about one ad: its id, unit, format, the creative it shows and the network that filled it.</summary>
public sealed record AdInfo(string AdId, string UnitId, string Format, string Creative, string Network)
{
    public override string ToString() => $"adId: {AdId}, unit: {UnitId}, format: {Format}, creative: {Creative}, network: {Network}";
}

/// <summary>A failure of the mediation service: a code (the HTTP status, 0 when no answer came) and a message.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>The reward a completed rewarded video carries.</summary>
public sealed record AdReward(string Name, int Amount)
{
    public override string ToString() => $"{Name} x{Amount}";
}

/// <summary>Impression data of an ad that was displayed; <see cref="AllData"/> is the service's full record as JSON.</summary>
public sealed record AdImpression(AdInfo Info, string AllData)
{
    public override string ToString() => Info.ToString();
}

/// <summary>
/// One ad object of the mediation service, made from a unit id: load, is-ready, show and destroy,
/// and its events. Every event is raised on the main thread. The banner's own events
/// (collapsed, left application, expanded) are raised only by banners, the rewarded event only by
/// rewarded videos.
/// </summary>
public interface IMediationAd
{
    AdFormat Format { get; }
    string UnitId { get; }

    event Action<AdInfo>? Loaded;
    event Action<AdError>? LoadFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdInfo, AdError>? DisplayFailed;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? Closed;
    event Action<AdInfo>? InfoChanged;
    event Action<AdInfo, AdReward>? Rewarded;
    event Action<AdInfo>? Collapsed;
    event Action<AdInfo>? LeftApplication;
    event Action<AdInfo>? Expanded;

    /// <summary>Asks for an ad; a load already running or an ad already ready is kept.</summary>
    void Load();
    bool IsAdReady();
    /// <summary>Shows the ready ad (no placement name); without one, the display fails.</summary>
    void ShowAd();
    /// <summary>Releases the object: no event is raised after this.</summary>
    void DestroyAd();
    bool IsDestroyed { get; }
}

/// <summary>
/// The full-window player that shows an ad above the current scene. The mediation service hands
/// it an ad; the player reports what the viewer does.
/// </summary>
public interface IAdPresenter
{
    bool IsShowing { get; }
    void Present(AdPresentation ad);
}

/// <summary>An ad being shown, with the callbacks the player calls (each at most once, Closed last).</summary>
public sealed class AdPresentation(AdFormat format, AdInfo info, Action clicked, Action completed, Action closed)
{
    public AdFormat Format { get; } = format;
    public AdInfo Info { get; } = info;
    private bool _completed, _closed;

    public void Click()
    {
        if (!_closed) clicked();
    }

    /// <summary>A rewarded video played to its end.</summary>
    public void Complete()
    {
        if (_completed || _closed || Format != AdFormat.RewardedVideo) return;
        _completed = true;
        completed();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        closed();
    }

    public bool IsCompleted => _completed;
    public bool IsClosed => _closed;
}

/// <summary>
/// The ad mediation service: initialise with an app key (no user id), its initialisation and
/// impression events, and ad objects by format and unit id. Events are raised on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action? InitializationSucceeded;
    event Action<AdError>? InitializationFailed;
    event Action<AdImpression>? ImpressionDataReady;

    bool IsInitialized { get; }

    /// <summary>Where shown ads are played.</summary>
    IAdPresenter? Presenter { get; set; }

    void Initialize(string appKey);
    IMediationAd CreateAd(AdFormat format, string unitId);
}

/// <summary>Finds the host's mediation service: the registered one, else one over the game's services.</summary>
public static class AdMediation
{
    public static IAdMediation Of(GameHost host)
    {
        if (host.Services.Get<IAdMediation>() is { } mediation) return mediation;
        var service = new ServiceAdMediation(host);
        host.Services.Set<IAdMediation>(service);
        return service;
    }
}
