/*
 * Turns ad requests into HTTP calls made through one ServiceSession that the mediation and its ads
 * share. Initialize must succeed first, because it stores the app key that each load sends.
 * CreateAd then hands out ServiceAd objects, which load and report through their owner and pass
 * the outcome to the callbacks of MediationAdBase. A ServiceException becomes an AdError carrying
 * its status, 0 when no answer came.
 */
using System.Text.Json;
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>
/// The mediation service over the game's own house-ad service: initialisation, loads and every
/// event of a shown ad are HTTP calls to the services (loopback by default), as a player of their
/// own (the session token in "ads-session.token"). Answers are handed to the main thread, so
/// every event is raised there. The events of one ad are sent one after another, in the order
/// they happened, so the service sees a completion before the close that follows it.
/// </summary>
public sealed class ServiceAdMediation : IAdMediation
{
    public const string TokenFileName = "ads-session.token";

    private readonly GameHost _host;
    private readonly ServiceSession _session;
    /// <summary>
    /// Null until the service has accepted a key. It doubles as the initialised flag, and a later
    /// failed initialisation leaves the accepted key in place.
    /// </summary>
    private string? _appKey;

    public ServiceAdMediation(GameHost host)
    {
        _host = host;
        _session = new ServiceSession(host, TokenFileName, "ad service");
    }

    public event Action? InitializationSucceeded;
    public event Action<AdError>? InitializationFailed;
    public event Action<AdImpression>? ImpressionDataReady;

    public bool IsInitialized => _appKey is not null;
    public IAdPresenter? Presenter { get; set; }

    public void Initialize(string appKey) => Run(InitializeAsync(appKey), "ad initialisation");

    private async Task InitializeAsync(string appKey)
    {
        try
        {
            await _session.CallAsync(HttpMethod.Post, "ads/init", new Dictionary<string, string> { ["appKey"] = appKey });
        }
        catch (ServiceException e)
        {
            InitializationFailed?.Invoke(new AdError(e.Status, e.Message));
            return;
        }
        // Stored before the event is raised, so a handler that starts a load at once already finds
        // the key.
        _appKey = appKey;
        InitializationSucceeded?.Invoke();
    }

    public IMediationAd CreateAd(AdFormat format, string unitId) => new ServiceAd(this, format, unitId);

    /// <summary>
    /// The callers are synchronous and do not await the task, so an exception the async method did
    /// not handle itself would go unnoticed without this hand-over.
    /// </summary>
    private void Run(Task task, string what) => MainThreadTasks.LogFailure(_host, task, what);

    private static AdInfo ReadAd(JsonElement ad) => new(
        ServiceSession.Str(ad, "adId"), ServiceSession.Str(ad, "unitId"), ServiceSession.Str(ad, "format"),
        ServiceSession.Str(ad, "creative"), ServiceSession.Str(ad, "network"));

    private sealed class ServiceAd(ServiceAdMediation owner, AdFormat format, string unitId) : MediationAdBase(format, unitId)
    {
        /// <summary>
        /// Tail of this ad's chain of event reports. It starts completed so that the first report
        /// has nothing to wait for.
        /// </summary>
        private Task _reports = Task.CompletedTask;
        /// <summary>
        /// Raw JSON of the last "impression" member the service sent for this ad, null until one
        /// arrives.
        /// </summary>
        private string? _impression;

        protected override IAdPresenter? Presenter => owner.Presenter;

        protected override void StartLoad() => owner.Run(LoadAsync(), "an ad load");

        private async Task LoadAsync()
        {
            // Without an accepted key the load fails straight away with status 0, and no request
            // is sent.
            if (owner._appKey is not { } key)
            {
                LoadFailedWith(new AdError(0, "the ad service is not initialised"));
                return;
            }
            JsonElement answer;
            try
            {
                answer = await owner._session.CallAsync(HttpMethod.Post, "ads/load",
                    new Dictionary<string, string> { ["appKey"] = key, ["unitId"] = UnitId });
            }
            catch (ServiceException e)
            {
                LoadFailedWith(new AdError(e.Status, e.Message));
                return;
            }
            // Only a literal true in "filled" together with an "ad" member counts as a fill. An
            // answer of {"filled":false,"reason":"capped"} fails with 204 and "capped"; a missing
            // or non-string reason gives "no fill".
            if (answer.TryGetProperty("filled", out var filled) && filled.ValueKind == JsonValueKind.True && answer.TryGetProperty("ad", out var ad))
                LoadSucceeded(ReadAd(ad));
            else
                LoadFailedWith(new AdError(204, answer.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "no fill"));
        }

        protected override void Report(AdInfo ad, string eventName, Action<AdReward?> onAccepted, Action<AdError> onRefused)
        {
            // The old tail is taken before the field is replaced, so each report waits for the one
            // before it. With "displayed" followed by "completed", the second request goes out
            // only after the first has been answered or has failed.
            var previous = _reports;
            _reports = ReportAsync(previous, ad, eventName, onAccepted, onRefused);
            owner.Run(_reports, "an ad event report");
        }

        private async Task ReportAsync(Task previous, AdInfo ad, string eventName, Action<AdReward?> onAccepted, Action<AdError> onRefused)
        {
            // A failed report must not stop the ones queued behind it, so its exception is dropped
            // here and the chain goes on.
            try { await previous; } catch (Exception) { /* logged where it failed */ }
            JsonElement answer;
            try
            {
                answer = await owner._session.CallAsync(HttpMethod.Post, $"ads/{Uri.EscapeDataString(ad.AdId)}/events",
                    new Dictionary<string, string> { ["event"] = eventName });
            }
            catch (ServiceException e)
            {
                owner._host.Log.Warning($"The ad service refused the {eventName} event of ad {ad.AdId}: {e.Message}");
                onRefused(new AdError(e.Status, e.Message));
                return;
            }
            // Kept before onAccepted runs, so an impression raised from that callback carries the
            // data of this answer. An answer without the member leaves the earlier text.
            if (answer.TryGetProperty("impression", out var impression)) _impression = impression.GetRawText();
            // The reward stays null unless the answer holds a "reward" object, so the callback has
            // to cope with an accepted event that pays nothing.
            AdReward? reward = null;
            if (answer.TryGetProperty("reward", out var r) && r.ValueKind == JsonValueKind.Object)
                reward = new AdReward(ServiceSession.Str(r, "name"), (int)ServiceSession.Long(r, "amount"));
            onAccepted(reward);
        }

        /// <summary>
        /// Falls back to an empty JSON object when no impression data has arrived, so listeners get
        /// parseable text either way.
        /// </summary>
        protected override void OnImpression(AdInfo ad) => owner.ImpressionDataReady?.Invoke(new AdImpression(ad, _impression ?? "{}"));
    }
}
