using System.Collections;
using System.Runtime.CompilerServices;
using Groundworks.Engine;

namespace Groundworks.Game;

// The shell's advert side: set-up once per running game, the request routine, the retry budgets, the reward
// hand-off and the show and hide operations. The provider's notifications only set flags and counters (and
// ask for a new advert after a close); the tick of level scenes acts on them.
public sealed partial class GlobalManager
{
    /// <summary>Re-shows tried after a rewarded advert failed to show, before it is dropped and loaded anew.</summary>
    public const int maxRewardedReshows = 2;

    /// <summary>Ad unit identifiers of the three kinds (settings; harmless house values by default).</summary>
    public string bannerUnitId = "groundworks-house-banner";

    public string interstitialUnitId = "groundworks-house-interstitial";

    public string rewardedUnitId = "groundworks-house-rewarded";

    /// <summary>Wait between the steps of the request routine (1 s of game time).</summary>
    public ScaledWait wait1Sec = new(1f);

    /// <summary>Number of interstitial adverts asked for in this scene.</summary>
    public int interstitialRequests;

    /// <summary>The scene's user interface; receives <c>updateAfterAd</c> when a reward was earned.</summary>
    public UIController? uiController;

    private static readonly ConditionalWeakTable<Runtime, AdvertShellState> AdvertStates = new();

    private AdvertShellState? _adverts;

    /// <summary>Advert objects, flags and retry counters shared by every shell of one running game.</summary>
    public sealed class AdvertShellState
    {
        public BannerAdvert? adBanner;
        public InterstitialAdvert? adInterstitial;
        public RewardedAdvert? adRewardedVideo;

        /// <summary>Banner position: 0 top, 1 bottom.</summary>
        public int adBannerPosition;

        /// <summary>A reward was earned and not yet handed to the user interface.</summary>
        public bool rewarded;

        /// <summary>Test device identifiers passed to the provider (a setting).</summary>
        public List<string> deviceIds = new() { "groundworks-desktop-test-device" };

        public AdRequestConfiguration? requestConfiguration;

        /// <summary>The provider reported that its initialisation completed; cleared when the requests start.</summary>
        public bool adsInitialized;

        /// <summary>Retries allowed per advert kind between successes.</summary>
        public int maxAttempts = 3;

        public bool requestBannerFailed, requestInterstitialFailed, requestRewardedVideoFailed;

        public int requestBannerAttempts, requestInterstitialAttempts, requestRewardedVideoAttempts;

        /// <summary>Re-shows tried for the current rewarded advert after it failed to show.</summary>
        public int rewardedReshows;
    }

    /// <summary>The advert state of this running game.</summary>
    public AdvertShellState adverts => _adverts ??= AdvertStates.GetValue(Runtime, static _ => new AdvertShellState());

    /// <summary>The house-advert provider of this running game.</summary>
    public AdvertProvider advertProvider => AdvertProvider.For(Runtime);

    /// <summary>
    /// Passes the request configuration to the provider and, unless in developer mode, initialises it; the
    /// completion only sets <c>adsInitialized</c>. Runs once per running game, at the first shell start.
    /// </summary>
    public void setupAdverts()
    {
        var a = adverts;
        uiController ??= Scene?.FindComponent<UIController>();
        a.requestConfiguration = new AdRequestConfiguration(a.deviceIds);
        var provider = advertProvider;
        provider.SetRequestConfiguration(a.requestConfiguration);
        if (!DEVELOPER_MODE)
            provider.Initialize(() => a.adsInitialized = true);
    }

    /// <summary>Gives the house adverts their tips, level previews and card texts in the player's language.</summary>
    public void updateAdvertTexts()
    {
        uiController ??= Scene?.FindComponent<UIController>();
        HouseAdverts.fill(advertProvider, uiController?.stageNames ?? defaultStageNames);
    }

    private static readonly string[] defaultStageNames = new UIController().stageNames;

    /// <summary>The advert steps of the shell tick (level scenes): reward hand-off, start, then one retry per kind.</summary>
    public void advertTick()
    {
        var a = adverts;
        if (a.rewarded)
        {
            a.rewarded = false;
            uiController ??= Scene?.FindComponent<UIController>();
            if (rewardName.Length > 0)
                uiController?.updateAfterAd();
        }
        if (a.adsInitialized)
        {
            a.adsInitialized = false;
            StartRoutine(requestAds());
        }
        if (a.requestBannerFailed && a.requestBannerAttempts < a.maxAttempts)
        {
            a.requestBannerFailed = false;
            a.requestBannerAttempts++;
            requestBanner();
        }
        if (a.requestInterstitialFailed && a.requestInterstitialAttempts < a.maxAttempts)
        {
            a.requestInterstitialFailed = false;
            a.requestInterstitialAttempts++;
            requestInterstitial();
        }
        if (a.requestRewardedVideoFailed && a.requestRewardedVideoAttempts < a.maxAttempts)
        {
            a.requestRewardedVideoFailed = false;
            a.requestRewardedVideoAttempts++;
            requestRewardedVideo();
        }
    }

    /// <summary>The start-up request routine: interstitial, banner at the top a second later, rewarded a second after that.</summary>
    public IEnumerator requestAds()
    {
        requestInterstitial();
        yield return wait1Sec;
        requestBanner("top");
        yield return wait1Sec;
        requestRewardedVideo();
    }

    /// <summary>Creates and loads a banner; "top" in any letter case puts it at the top, other text at the bottom, none keeps the last place.</summary>
    public void requestBanner(string? position = null)
    {
        var a = adverts;
        a.adBanner?.Destroy();
        if (position != null)
            a.adBannerPosition = position.ToLowerInvariant() == "top" ? 0 : 1;
        var banner = advertProvider.CreateBanner(bannerUnitId, a.adBannerPosition == 0 ? BannerPosition.Top : BannerPosition.Bottom);
        banner.Loaded += HandleBannerLoaded;
        banner.FailedToLoad += HandleBannerFailedToLoad;
        a.adBanner = banner;
        banner.Load();
    }

    public void requestInterstitial()
    {
        var a = adverts;
        a.adInterstitial?.Destroy();
        var interstitial = advertProvider.CreateInterstitial(interstitialUnitId);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Closed += HandleInterstitialClosed;
        a.adInterstitial = interstitial;
        interstitial.Load();
    }

    public void requestRewardedVideo()
    {
        var a = adverts;
        var rewardedAdvert = advertProvider.CreateRewarded(rewardedUnitId);
        rewardedAdvert.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAdvert.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAdvert.Closed += HandleRewardedAdClosed;
        rewardedAdvert.UserEarnedReward += HandleUserEarnedReward;
        a.adRewardedVideo = rewardedAdvert;
        a.rewardedReshows = 0;
        rewardedAdvert.Load();
    }

    // The handlers are named methods of the shell, but the state they touch is the running game's, so a
    // notification arriving after its scene has gone still lands in the right place.
    private void HandleBannerLoaded() => adverts.requestBannerAttempts = 0;

    private void HandleBannerFailedToLoad(string message) => adverts.requestBannerFailed = true;

    private void HandleInterstitialLoaded() => adverts.requestInterstitialAttempts = 0;

    private void HandleInterstitialFailedToLoad(string message) => adverts.requestInterstitialFailed = true;

    private void HandleInterstitialClosed() => requestInterstitial();

    private void HandleRewardedAdFailedToLoad(string message) => adverts.requestRewardedVideoFailed = true;

    // A presentation that keeps failing is not tried without end: after a few re-shows the advert is dropped
    // and marked failed, so the tick's retry budget loads a fresh one and a player waiting for respawns is
    // never left with an advert that cannot show.
    private void HandleRewardedAdFailedToShow(string message)
    {
        var a = adverts;
        if (a.rewardedReshows < maxRewardedReshows)
        {
            a.rewardedReshows++;
            try
            {
                displayRewardedVideo();
                return;
            }
            catch (InvalidOperationException)
            {
            }
        }
        a.adRewardedVideo?.Destroy();
        a.adRewardedVideo = null;
        a.requestRewardedVideoFailed = true;
    }

    private void HandleRewardedAdClosed()
    {
        adverts.requestRewardedVideoAttempts = 0;
        requestRewardedVideo();
    }

    private void HandleUserEarnedReward() => adverts.rewarded = true;

    /// <summary>Shows the current banner, if one exists.</summary>
    public void displayBanner() => adverts.adBanner?.Show();

    /// <summary>Hides the current banner, if one exists.</summary>
    public void hideBanner() => adverts.adBanner?.Hide();

    /// <summary>Shows the current interstitial if one exists and has loaded; otherwise does nothing.</summary>
    public void displayInterstitial()
    {
        interstitialRequests++;
        var interstitial = adverts.adInterstitial;
        if (interstitial is { IsLoaded: true })
            interstitial.Show();
    }

    /// <summary>Shows the current rewarded advert, which grants <see cref="rewardName"/>, if one exists and has loaded.</summary>
    public void displayRewardedVideo()
    {
        var rewardedAdvert = adverts.adRewardedVideo;
        if (rewardedAdvert is { IsLoaded: true })
            rewardedAdvert.Show();
    }
}
