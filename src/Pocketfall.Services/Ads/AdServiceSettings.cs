using System.Globalization;

namespace Pocketfall.Services;

/// <summary>The format an ad unit serves.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}

/// <summary>
/// Settings of the house-ad service: the apps it knows, their ad units, how often a request is
/// filled, how many ads one player may be shown a day, and fault switches for demos and tests.
/// </summary>
public sealed class AdServiceSettings
{
    /// <summary>The app key the game ships with (9 lower-case hexadecimal digits).</summary>
    public const string DefaultAppKey = "5c0f9e2a7";
    public const string DefaultRewardedUnit = "rwdpocketfall001";
    public const string DefaultInterstitialUnit = "intpocketfall001";
    public const string DefaultBannerUnit = "bnrpocketfall001";

    /// <summary>Environment settings read by <see cref="FromEnvironment"/>.</summary>
    public const string FillRateVariable = "POCKETFALL_ADS_FILL_RATE";
    public const string FaultVariable = "POCKETFALL_ADS_FAULT";

    /// <summary>App keys the service initialises for.</summary>
    public IReadOnlyCollection<string> AppKeys { get; init; } = [DefaultAppKey];

    /// <summary>Ad units by id and what each serves.</summary>
    public IReadOnlyDictionary<string, AdFormat> Units { get; init; } = new Dictionary<string, AdFormat>(StringComparer.Ordinal)
    {
        [DefaultRewardedUnit] = AdFormat.Rewarded,
        [DefaultInterstitialUnit] = AdFormat.Interstitial,
        [DefaultBannerUnit] = AdFormat.Banner,
    };

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Rewarded videos one player may be shown in 24 hours; further loads get no fill.</summary>
    public int RewardedPerPlayerPerDay { get; init; } = 30;

    /// <summary>Interstitials one player may be shown in 24 hours; further loads get no fill.</summary>
    public int InterstitialsPerPlayerPerDay { get; init; } = 40;

    /// <summary>Fault: initialisation fails for every key.</summary>
    public bool FailInitialization { get; init; }

    /// <summary>Fault: no load is filled.</summary>
    public bool NoFill { get; init; }

    /// <summary>Fault: every display is refused.</summary>
    public bool FailDisplay { get; init; }

    /// <summary>
    /// The defaults, changed by POCKETFALL_ADS_FILL_RATE (0 to 1) and POCKETFALL_ADS_FAULT
    /// ("init", "nofill" or "display", several joined by commas). Unknown values are reported to
    /// <paramref name="warn"/> and ignored.
    /// </summary>
    public static AdServiceSettings FromEnvironment(Action<string>? warn = null)
    {
        double fill = 1.0;
        if (Environment.GetEnvironmentVariable(FillRateVariable) is { Length: > 0 } rate)
        {
            if (double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 1) fill = r;
            else warn?.Invoke($"{FillRateVariable} should be a number from 0 to 1, not '{rate}'");
        }
        bool init = false, noFill = false, display = false;
        foreach (var part in (Environment.GetEnvironmentVariable(FaultVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (part)
            {
                case "init": init = true; break;
                case "nofill": noFill = true; break;
                case "display": display = true; break;
                default: warn?.Invoke($"{FaultVariable}: unknown fault '{part}' (init, nofill, display)"); break;
            }
        }
        return new AdServiceSettings { FillRate = fill, FailInitialization = init, NoFill = noFill, FailDisplay = display };
    }
}
