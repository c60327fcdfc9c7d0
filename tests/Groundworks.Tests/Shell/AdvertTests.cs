/*
 * Checks how GlobalManager requests, retries, shows and replaces banner, interstitial and rewarded
 * adverts against a simulated AdvertProvider. Each test opens a level in a ShellWorld and lets the
 * clock run so that requests and loads can happen. It then compares the provider's load counts
 * with the attempt counters and failure flags held in the manager's adverts state. The provider's
 * failure rates force the error paths, and closing a shown card triggers the load of its
 * successor.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class AdvertTests
{
    public enum Kind
    {
        Banner,
        Interstitial,
        Rewarded,
    }

    private static AdvertProvider Provider(ShellWorld w) => AdvertProvider.For(w.Runtime);

    private static int Loads(AdvertProvider p, Kind kind) => kind switch
    {
        Kind.Banner => p.BannerLoads,
        Kind.Interstitial => p.InterstitialLoads,
        _ => p.RewardedLoads,
    };

    /// <summary>
    /// Nothing is requested in the "Start" scene, even though the provider is ready there. In a
    /// level the requests go out about one second apart, which the three count checks follow step
    /// by step: (1, 0, 0), (1, 1, 0), (1, 1, 1).
    /// </summary>
    [Fact]
    public void The_first_level_tick_after_set_up_requests_interstitial_then_banner_at_the_top_then_rewarded()
    {
        using var w = new ShellWorld().Open("Start");
        var p = Provider(w);
        w.Run(3f);
        Assert.True(p.Initialized);
        Assert.Equal((0, 0, 0), (p.InterstitialLoads, p.BannerLoads, p.RewardedLoads));

        w.Open("Level 1");
        w.Run(0.1f);
        Assert.Equal((1, 0, 0), (p.InterstitialLoads, p.BannerLoads, p.RewardedLoads));
        w.Run(1f);
        Assert.Equal((1, 1, 0), (p.InterstitialLoads, p.BannerLoads, p.RewardedLoads));
        Assert.Equal(BannerPosition.Top, w.Global.adverts.adBanner!.Position);
        w.Run(1f);
        Assert.Equal((1, 1, 1), (p.InterstitialLoads, p.BannerLoads, p.RewardedLoads));
        w.Run(1f);
        Assert.True(w.Global.adverts.adRewardedVideo!.IsLoaded);
    }

    /// <summary>
    /// Four loads are the first request plus three retries. The counter holds only the retries, so
    /// it ends at 3 while the failed flag blocks further requests. The 30 s run leaves ample time
    /// for a fifth load to show up.
    /// </summary>
    [Theory]
    [InlineData(Kind.Banner)]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    public void A_kind_that_keeps_failing_is_retried_three_times_then_never_again(Kind kind)
    {
        using var w = new ShellWorld();
        var p = Provider(w);
        p.Settings.FailureRate = 1f;
        w.Open("Level 1");
        w.Run(30f);
        Assert.Equal(4, Loads(p, kind));
        var a = w.Global.adverts;
        Assert.Equal(3, kind switch { Kind.Banner => a.requestBannerAttempts, Kind.Interstitial => a.requestInterstitialAttempts, _ => a.requestRewardedVideoAttempts });
        Assert.True(kind switch { Kind.Banner => a.requestBannerFailed, Kind.Interstitial => a.requestInterstitialFailed, _ => a.requestRewardedVideoFailed });
    }

    [Fact]
    public void A_load_that_succeeds_gives_the_banner_its_whole_budget_again()
    {
        using var w = new ShellWorld();
        var p = Provider(w);
        p.Settings.FailureRate = 1f;
        w.Open("Level 1");
        // Long enough for the banner to have used one retry but not a second. Loads succeed from
        // here on, and the success must set the counter back to 0.
        w.Run(2.2f);
        Assert.Equal(1, w.Global.adverts.requestBannerAttempts);
        p.Settings.FailureRate = 0f;
        w.Run(5f);
        Assert.Equal(0, w.Global.adverts.requestBannerAttempts);
        Assert.True(w.Global.adverts.adBanner!.IsLoaded);
    }

    /// <summary>
    /// The mode is set before the level opens, so the provider is never initialized. The display
    /// calls must do nothing, and the level change must still finish within its usual second.
    /// </summary>
    [Fact]
    public void Developer_mode_requests_and_shows_nothing_and_levels_still_open()
    {
        using var w = new ShellWorld();
        w.Runtime.Platform.DeveloperMode = true;
        var p = Provider(w);
        w.Open("Level 1");
        w.Run(5f);
        w.Global.displayInterstitial();
        w.Global.displayRewardedVideo();
        w.Global.displayBanner();
        w.Global.LoadLevel("Level 2");
        w.Run(1.5f);
        Assert.False(p.Initialized);
        Assert.Equal((0, 0, 0), (p.InterstitialLoads, p.BannerLoads, p.RewardedLoads));
        Assert.Null(p.ShowingCard);
        Assert.Equal("Level 2", w.Runtime.Scene.Name);
    }

    /// <summary>
    /// Unlike an interstitial, a rewarded card can be closed early, at the price of the reward: 2 s
    /// is too short and 5.5 s is enough. Either way the close clears the rewarded flag and loads a
    /// replacement.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.5f, true)]
    public void A_rewarded_advert_pays_only_when_its_countdown_completes_and_a_new_one_follows_the_close(float watched, bool paid)
    {
        using var w = new ShellWorld().Open("Level 1");
        var p = Provider(w);
        w.Run(3.5f);
        // Keep this reference, because the field holds a different advert after the close.
        var first = w.Global.adverts.adRewardedVideo!;
        bool earned = false;
        first.UserEarnedReward += () => earned = true;
        w.Global.rewardName = "Respawn Chances";
        w.Global.displayRewardedVideo();
        w.Run(watched);
        Assert.True(p.CloseShowingCard());
        w.Run(0.1f);

        Assert.Equal(paid, earned);
        Assert.False(w.Global.adverts.rewarded);
        Assert.Equal(2, p.RewardedLoads);
        Assert.NotSame(first, w.Global.adverts.adRewardedVideo);
    }

    [Fact]
    public void A_reward_earned_with_no_reward_name_changes_nothing()
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Run(3.5f);
        w.Global.rewardName = "";
        w.Store.SetInt("Respawn Chances", 0);
        w.Global.displayRewardedVideo();
        w.Run(6f);
        Assert.False(w.Global.adverts.rewarded);
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, w.Store.GetInt("Respawn Chances", -1));
    }

    /// <summary>
    /// The first try and each allowed re-show raise FailedToShow once. After that the advert is
    /// destroyed and a new one is requested, which also uses one attempt of the retry budget. With
    /// the show failure switched off, the replacement can be shown normally.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_that_will_not_show_is_dropped_after_two_re_shows_and_loaded_anew()
    {
        using var w = new ShellWorld().Open("Level 1");
        var p = Provider(w);
        w.Run(3.5f);
        var stuck = w.Global.adverts.adRewardedVideo!;
        int failures = 0;
        stuck.FailedToShow += _ => failures++;
        p.Settings.ShowFailureRate = 1f;
        w.Global.displayRewardedVideo();
        w.Run(0.5f);
        Assert.Equal(1 + GlobalManager.maxRewardedReshows, failures);
        Assert.Equal(AdvertState.Destroyed, stuck.State);
        Assert.Equal(2, p.RewardedLoads);
        Assert.Equal(1, w.Global.adverts.requestRewardedVideoAttempts);

        p.Settings.ShowFailureRate = 0f;
        w.Run(1f);
        w.Global.displayRewardedVideo();
        Assert.Same(w.Global.adverts.adRewardedVideo, p.ShowingCard);
    }

    /// <summary>
    /// The first request uses an unknown word and so places the banner at the bottom; null then
    /// keeps that place. The match ignores case but needs the whole word, so "tops" is refused. A
    /// second request must replace the banner, not add another.
    /// </summary>
    [Theory]
    [InlineData("TOP", BannerPosition.Top)]
    [InlineData("top", BannerPosition.Top)]
    [InlineData("bottom", BannerPosition.Bottom)]
    [InlineData("tops", BannerPosition.Bottom)]
    [InlineData(null, BannerPosition.Bottom)]
    public void The_banner_goes_to_the_top_only_for_top_in_any_case_and_keeps_its_place_without_one(string? position, BannerPosition expected)
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Global.requestBanner("somewhere");
        w.Global.requestBanner(position);
        Assert.Equal(expected, w.Global.adverts.adBanner!.Position);
        Assert.Single(Provider(w).Adverts, a => a is BannerAdvert);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_three_seconds_and_a_new_one_is_loaded_on_close()
    {
        using var w = new ShellWorld().Open("Level 1");
        var p = Provider(w);
        w.Run(1f);
        // With game time stopped, the close delay can only pass in real time. The card refuses to
        // close at 2.5 s and accepts at 3.1 s.
        w.Runtime.Clock.TimeScale = 0;
        w.Global.displayInterstitial();
        Assert.NotNull(p.ShowingCard);
        w.Run(2.5f);
        Assert.False(p.CloseShowingCard());
        w.Run(0.6f);
        Assert.True(p.CloseShowingCard());
        w.Run(0.1f);
        Assert.Null(p.ShowingCard);
        Assert.Equal(2, p.InterstitialLoads);
    }

    [Fact]
    public void The_cards_are_drawn_on_a_canvas_above_the_game_with_a_close_button_scripts_can_click()
    {
        using var w = new ShellWorld().Open("Level 1");
        var p = Provider(w);
        w.Run(3.5f);
        w.Global.displayBanner();
        w.Global.displayRewardedVideo();
        w.Run(0.1f);
        var root = p.ViewObject!;
        Assert.True(root.GetComponent<Canvas>()!.SortOrder >= 10_000);
        Assert.True(root.FindChild("Advert Banner Top")!.ActiveSelf);
        Assert.True(root.FindChild("Advert Card")!.ActiveSelf);
        // Clicks through the UI system by object name, as a script would. The card is only
        // deactivated by the close and stays findable under the view object.
        Assert.True(UiSystem.For(w.Runtime).Apply(ScriptVerb.Click, "Advert Close", 0));
        w.Run(0.1f);
        Assert.False(root.FindChild("Advert Card")!.ActiveSelf);
    }
}
