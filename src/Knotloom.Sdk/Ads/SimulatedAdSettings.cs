namespace Knotloom.Sdk.Ads;

/// <summary>How the simulated network behaves. Tests and the --ads option set these to make loads
/// fail, adverts keep their close to themselves or rewards never arrive.</summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Share of loads that fill (0 to 1); the rest fail with "No fill".</summary>
    public double FillRate = 1.0;

    /// <summary>Seconds from a load to its answer.</summary>
    public float LoadLatency = 0.6f;

    /// <summary>Seconds from initialising to ready.</summary>
    public float InitializeLatency = 0.2f;

    /// <summary>Every load fails with <see cref="FailureMessage"/>.</summary>
    public bool FailLoads;

    public string FailureMessage = "Simulated network error";

    /// <summary>A full-screen advert reports its close (the overlay goes away either way).</summary>
    public bool ReportsClose = true;

    /// <summary>A rewarded advert watched to its end reports the reward.</summary>
    public bool GrantsReward = true;

    /// <summary>Countdowns, in seconds, before the close button (or the reward) comes.</summary>
    public float InterstitialSeconds = 5f, RewardedSeconds = 6f, AppOpenSeconds = 4f;

    /// <summary>Seed of the fill draws, so a run can be repeated.</summary>
    public int Seed = 1;

    /// <summary>The content of the next advert of a format; null shows the game's name.</summary>
    public Func<AdFormat, AdCreative?>? Creatives;

    /// <summary>The network as a player meets it: everything fills, closes and pays.</summary>
    public static SimulatedAdSettings On() => new();

    /// <summary>A network that fails every load.</summary>
    public static SimulatedAdSettings Fail() => new() { FailLoads = true };
}

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }
