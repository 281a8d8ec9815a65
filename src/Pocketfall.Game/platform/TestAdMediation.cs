/*
 * Plays the ad service in memory: requests are counted or recorded at once, while their outcomes
 * are posted to the host's main-thread queue and decided by the switches when the posted action
 * runs. A test can therefore still flip Fill or FailDisplay between a call and its answer. The ads
 * share their owner's switches, counters and presenter.
 */
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>
/// A mediation service for tests and demos, with no network: initialisation, fill and display
/// follow its switches, and every event is posted to the main thread (raised during the next
/// frame), as the real service's are. It counts what it was asked for.
/// </summary>
public sealed class TestAdMediation(GameHost host) : IAdMediation
{
    public event Action? InitializationSucceeded;
    public event Action<AdError>? InitializationFailed;
    public event Action<AdImpression>? ImpressionDataReady;

    private GameHost Host { get; } = host;

    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }

    /// <summary>The only app key that initialises.</summary>
    public string AcceptedAppKey { get; set; } = "5c0f9e2a7";
    public bool Fill { get; set; } = true;
    public bool FailDisplay { get; set; }

    public int Initializations { get; private set; }
    public List<IMediationAd> Created { get; } = new();
    public List<(string UnitId, string Event)> Reports { get; } = new();
    public int Loads { get; private set; }
    /// <summary>
    /// Shared by the ads of this mediation, so no two loads get the same ad id.
    /// </summary>
    private int _next;

    /// <summary>
    /// The attempt is counted even when the key is refused. A wrong key answers 403 and does not
    /// clear an earlier success.
    /// </summary>
    public void Initialize(string appKey)
    {
        Initializations++;
        Host.MainThread.Post(() =>
        {
            if (appKey == AcceptedAppKey)
            {
                IsInitialized = true;
                InitializationSucceeded?.Invoke();
            }
            else InitializationFailed?.Invoke(new AdError(403, "unknown app key"));
        });
    }

    public IMediationAd CreateAd(AdFormat format, string unitId)
    {
        var ad = new Ad(this, format, unitId);
        Created.Add(ad);
        return ad;
    }

    public IEnumerable<Ad> AdsOf(AdFormat format) => Created.OfType<Ad>().Where(a => a.Format == format);

    public sealed class Ad(TestAdMediation owner, AdFormat format, string unitId) : MediationAdBase(format, unitId)
    {
        protected override IAdPresenter? Presenter => owner.Presenter;

        protected override void StartLoad()
        {
            owner.Loads++;
            // The number is fixed when the load is requested, not when it is answered, and an
            // unfilled load uses one up too. If the first load is not filled, the next filled one
            // is "ad0002".
            int n = ++owner._next;
            owner.Host.MainThread.Post(() =>
            {
                if (owner.Fill) LoadSucceeded(new AdInfo($"ad{n:D4}", UnitId, Format.ToString(), "cashjourney", "test"));
                else LoadFailedWith(new AdError(204, "no fill"));
            });
        }

        protected override void Report(AdInfo ad, string eventName, Action<AdReward?> onAccepted, Action<AdError> onRefused)
        {
            // Recorded before the outcome is known, so refused events are listed as well, in the
            // order they were reported.
            owner.Reports.Add((UnitId, eventName));
            owner.Host.MainThread.Post(() =>
            {
                // FailDisplay refuses only "displayed"; other events are still accepted. Only
                // "completed" pays, with an amount of 1, and the rest pass null.
                if (eventName == "displayed" && owner.FailDisplay) onRefused(new AdError(503, "ad display failed"));
                else onAccepted(eventName == "completed" ? new AdReward("reward", 1) : null);
            });
        }

        protected override void OnImpression(AdInfo ad) =>
            owner.ImpressionDataReady?.Invoke(new AdImpression(ad, $"{{\"adId\":\"{ad.AdId}\",\"unitId\":\"{ad.UnitId}\"}}"));
    }
}
