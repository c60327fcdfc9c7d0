using Groundworks.Content;
using Groundworks.Content.Piloting;
using Groundworks.Engine;
using Groundworks.Game;
using Pilot = Groundworks.Content.Piloting.Autopilot;

namespace Groundworks.Tests.Menu;

/// <summary>
/// The whole campaign as a new player plays it, headless in one store file with a run of the program for
/// each level: from the start menu's level list, each level in unlock order must be offered to play when its
/// turn comes (and no later one), is started with the list's play button and played to its end by the
/// autopilot, and after the last the placeholder at the end of the order has been reached. .ci/campaign.sh walks the same order with the program itself.
/// </summary>
public class CampaignRunTests
{
    /// <summary>
    /// Set to 1 for a local check of a build that still lacks some levels: the walk ends, passing, just before
    /// the first level the build holds no file for. Never set in CI.
    /// </summary>
    public const string UntilMissingSwitch = "GROUNDWORKS_CAMPAIGN_UNTIL_MISSING";

    /// <summary>Game time the list's play button may take to bring its level on (the transition).</summary>
    private const float OpeningBudget = 10f;

    [Fact]
    public void A_new_player_plays_every_level_in_unlock_order_from_the_level_list_to_the_placeholder()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"groundworks-campaign-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(dir, "store.db"));
            Walk(store);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    // Each level is played in a program run of its own over the one store file, as the program's own
    // campaign step plays it: the list is read, the level started from it and played, and the run ends.
    private static void Walk(KeyValueStore store)
    {
        var order = UIController.unlockOrder();
        Assert.True(order.Count >= 2, "the unlock order holds no level after the first: " + string.Join(", ", order));
        string last = order[^1];
        string previous = "the start";
        bool untilMissing = Environment.GetEnvironmentVariable(UntilMissingSwitch) == "1";
        foreach (var level in order.Take(order.Count - 1))
        {
            using var world = new TestWorld(store);
            GameContent.Register(world.Runtime);
            var runtime = world.Runtime;
            var rows = LevelListReport.Read(runtime);
            var row = rows.Single(r => r.Level == level);
            if (row.State == "missing" && untilMissing)
                return;
            Assert.True(row.State != "missing", $"{level}: this build holds no level \"{level}\" (no level file), but the unlock chain hands on to it after {previous}");
            Assert.True(row.State == "playable", $"{level}: the level list shows it as \"{row.State}\" when its turn comes, after {previous}");
            foreach (var later in rows.SkipWhile(r => r.Level != level).Skip(1))
                Assert.False(later.State == "playable" || later.Reached, $"{level}: {later.Level}, later in the unlock order, is already open ({later.State}) before {level} is played");

            // Started from the list, as the player does: select it, press Play (with the player's settings,
            // traffic on).
            var ui = runtime.Scene.FindComponent<UIController>()!;
            ui.selectLevel(level);
            ui.playButton!.Click();
            Assert.True(world.RunUntil(() => runtime.Scene.Name == level, OpeningBudget), $"{level}: the play button did not open it (the scene is {runtime.Scene.Name})");

            var plan = AutopilotPlan.ForScene(level);
            Assert.True(plan != null, $"{level}: it has no autopilot plan, so the campaign cannot be played through it");
            var pilot = new Pilot(runtime);
            var lines = new List<string>();
            pilot.Reported += lines.Add;
            pilot.Attach();
            double end = runtime.Clock.GameTimeExact + plan!.Budget;
            HeadlessHost.Run(runtime, seconds: end, stop: _ => pilot.Done);
            Assert.True(pilot.State == Pilot.Outcome.Finished, $"{level}: the autopilot did not finish it within its budget of {plan.Budget} s: {string.Join(" | ", lines)}");

            // The finished level opens the list on the level it unlocked, unless the build lacks that one.
            string next = order[order.IndexOf(level) + 1];
            if (runtime.Scenes.Contains(next))
                Assert.Equal(next, "Level " + (runtime.Scene.FindComponent<UIController>()!.selectedMap + 1));
            previous = level;
        }

        using var after = new TestWorld(store);
        GameContent.Register(after.Runtime);
        var placeholder = LevelListReport.Read(after.Runtime).Single(r => r.Level == last);
        Assert.True(placeholder.Reached && placeholder.State == "coming soon", $"{last}: after {previous} the level list shows it as \"{placeholder.State}\", reached {placeholder.Reached}; it must be reached and shown as coming soon");
    }
}
