using Groundworks.Game;

namespace Groundworks.Tests.Menu;

/// <summary>
/// The campaign as a player meets it in the level list: the first Play button tells the truth once the list
/// is on screen, every level the unlock chain reaches can be played when its turn comes, and a level a
/// build does not hold is stepped over rather than ending the chain.
/// </summary>
public class CampaignTests
{
    [Theory]
    [InlineData("Start", "Level 8", true, "START")]
    [InlineData("Start", "Level 9", false, "LOCKED")]
    [InlineData("Level 2", "Level 9", false, "LOCKED")]
    [InlineData("Level 2", "Level 2", true, "PLAY")]
    [InlineData("Level 2", "Level 20", false, "COMING SOON")]
    public void The_play_button_keeps_its_label_once_the_list_is_on_screen(string scene, string select, bool playable, string text)
    {
        using var w = new MenuWorld().Open(scene);
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel(select);
        // The panel is shown for the first time: its texts' translators start now.
        w.Run(0.1f);
        Assert.Equal(text, w.Ui.playText!.Text);
        Assert.Equal(playable, w.Ui.playButton!.Interactable);
    }

    [Fact]
    public void A_label_set_by_code_before_its_panel_is_first_shown_keeps_the_code_s_words()
    {
        using var runtime = new Groundworks.Engine.Runtime(Groundworks.Engine.KeyValueStore.InMemory(), new Groundworks.Engine.Log());
        Translations.For(runtime);
        runtime.Scenes.Register("Panel", scene =>
        {
            var panel = scene.CreateObject("Panel");
            panel.AddChild("Play Label").AddComponent(new Groundworks.Engine.UiText { Text = "START" });
            panel.AddChild("Title").AddComponent(new Groundworks.Engine.UiText { Text = "START" });
            panel.SetActive(false);
        });
        runtime.LoadSceneNow("Panel");
        runtime.Frame(1 / 60f);
        var play = runtime.Scene.Find("Play Label")!.GetComponent<Groundworks.Engine.UiText>()!;
        play.Text = LanguageController.translate("LOCKED");
        runtime.Scene.Find("Panel")!.SetActive(true);
        runtime.Frame(1 / 60f);
        Assert.Equal("LOCKED", play.Text);
        // A label left as authored is translated as before.
        Assert.NotNull(runtime.Scene.Find("Title")!.GetComponent<Translator>());
        Assert.Equal(LanguageController.translate("START"), runtime.Scene.Find("Title")!.GetComponent<Groundworks.Engine.UiText>()!.Text);
    }

    /// <summary>The levels in the order the unlock chain hands them on, from the first tutorial.</summary>
    private static List<string> ChainOrder()
    {
        var order = UIController.unlockOrder();
        Assert.Equal("Level 8", order[0]);
        return order;
    }

    [Theory]
    [InlineData(MenuWorld.MissingLevel)]
    [InlineData("Level 1")]
    public void Finishing_the_levels_in_unlock_order_opens_each_next_one_and_steps_over_a_missing_one(string missing)
    {
        var order = ChainOrder();
        Assert.Equal(20, order.Count);
        var finished = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            using var w = new MenuWorld(store =>
            {
                foreach (var level in finished)
                    store.SetInt("Stage Finished At Least Once " + level, 1);
            }, missing: missing).Open("Start");
            w.Ui.toggleMenu(true);
            string level = order[i];
            w.Ui.selectLevel(level);
            bool playable = level != missing && level != "Level 20";
            Assert.True(playable == w.Ui.playButton!.Interactable, $"{level} after {string.Join(", ", finished)}: playable {w.Ui.playButton.Interactable}");
            // The next level of the chain is still locked, unless it comes after a missing one.
            if (i + 1 < order.Count && order[i + 1] != "Level 20" && level != missing)
            {
                w.Ui.selectLevel(order[i + 1]);
                Assert.False(w.Ui.playButton.Interactable, $"{order[i + 1]} is open before {level} is finished");
            }
            if (level != missing)
                finished.Add(level);
        }
    }

    [Fact]
    public void In_this_build_every_level_the_chain_reaches_is_playable_in_its_turn()
    {
        var held = Groundworks.Content.Levels.LevelLibrary.Scenes.ToList();
        var order = ChainOrder();
        var finished = new List<string>();
        foreach (var level in order)
        {
            if (!held.Contains(level) || level == "Level 20")
                continue;
            using var w = new MenuWorld(store =>
            {
                foreach (var done in finished)
                    store.SetInt("Stage Finished At Least Once " + done, 1);
            }, levels: held).Open("Start");
            w.Ui.toggleMenu(true);
            w.Ui.selectLevel(level);
            Assert.True(w.Ui.playButton!.Interactable, $"{level} cannot be played after {string.Join(", ", finished)}");
            finished.Add(level);
        }
        Assert.Contains("Level 1", finished);
        Assert.Contains("Level 2", finished);
    }

    [Fact]
    public void The_level_list_report_reads_each_level_s_state_in_unlock_order()
    {
        using var w = new MenuWorld(store =>
        {
            foreach (var done in new[] { "Level 8", "Level 9", "Level 19" })
                store.SetInt("Stage Finished At Least Once " + done, 1);
        });
        var rows = Groundworks.Content.LevelListReport.Read(w.Runtime);
        Assert.Equal(ChainOrder(), rows.Select(r => r.Level).ToList());
        string Row(string level) => rows.Single(r => r.Level == level) is var r ? $"{r.Title}|{r.State}|{r.Reached}" : "";
        Assert.Equal("Tutorial 1|playable|True", Row("Level 8"));
        Assert.Equal("1. Iron Falls|playable|True", Row("Level 1"));
        Assert.Equal("Tutorial 3|locked|False", Row("Level 10"));
        Assert.Equal("Tutorial 6|missing|False", Row(MenuWorld.MissingLevel));
        // The placeholder is reached once the last main level is finished, yet never offered to play.
        Assert.Equal("8. Connected Tunnels|locked|False", Row("Level 19"));
        Assert.Equal("Coming Soon|coming soon|True", Row("Level 20"));
    }

    [Fact]
    public void A_finished_level_whose_next_level_is_missing_hands_on_to_the_one_after_it()
    {
        using var w = new MenuWorld(store => store.SetInt("Stage Finished At Least Once Level 9", 1), missing: "Level 1").Open("Start");
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel("Level 10");
        Assert.True(w.Ui.playButton!.Interactable);
        w.Ui.selectLevel("Level 11");
        Assert.False(w.Ui.playButton!.Interactable);
    }
}
