namespace Groundworks.Engine;

/// <summary>Tuning of the house-advert provider. The defaults show adverts that load in a short moment and never fail.</summary>
public sealed class AdvertSettings
{
    /// <summary>False: every load fails at once (adverts off).</summary>
    public bool Enabled = true;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds = 0.6f;

    /// <summary>Real seconds the initialisation takes before its completion is reported.</summary>
    public float InitialiseSeconds = 0.2f;

    /// <summary>Share of loads that fail, 0..1 (tests and trying the retry paths).</summary>
    public float FailureRate;

    /// <summary>Share of presentations that fail, 0..1.</summary>
    public float ShowFailureRate;

    /// <summary>Seed of the draws that decide failures, so runs repeat.</summary>
    public int Seed = 1;

    /// <summary>Real seconds before an interstitial card can be closed.</summary>
    public float InterstitialCloseDelay = 3f;

    /// <summary>Real seconds a rewarded card counts down before it grants its reward.</summary>
    public float RewardedCountdown = 5f;

    /// <summary>Sort order of the canvas the adverts are drawn on (above every game canvas).</summary>
    public int SortOrder = 10_000;

    /// <summary>Texts of the cards; the game sets them in the player's language.</summary>
    public string CloseLabel = "Close";

    public string AdvertLabel = "Ad";

    /// <summary>Countdown of a rewarded card; "{0}" stands for the seconds left.</summary>
    public string CountdownLabel = "Reward in {0} s";

    public string RewardLabel = "Reward earned!";
}
