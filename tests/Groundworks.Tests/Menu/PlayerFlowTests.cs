using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

/// <summary>
/// The way a new player goes through the real game, by control names as an input script presses them:
/// the start scene with its welcome popup, Continue into the first tutorial, the task dialog, the pause
/// menu's settings, and back to the start scene from the menu.
/// </summary>
public class PlayerFlowTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_new_player_continues_into_the_first_tutorial_changes_a_setting_and_returns_to_the_start_menu()
    {
        var log = new Log();
        var skipped = new List<string>();
        log.MessageLogged += (_, message) =>
        {
            if (message.StartsWith("Input script", StringComparison.Ordinal))
                skipped.Add(message);
        };
        using var runtime = new Runtime(KeyValueStore.InMemory(), log) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow(GameContent.StartScene);

        var player = new ScriptPlayer(InputScript.Parse("""
            0.5 click Close Popup Button
            1.0 click Continue Button
            3.5 click Accept Task Button
            4.0 click Menu Button
            4.2 click Settings Tab
            4.4 click Frame Rate On Button
            4.6 slider Resolution Slider 0.5
            4.8 click Main Menu Button
            """, "flow.script"));
        runtime.InputPolling += player.Apply;

        void RunTo(double seconds)
        {
            while (runtime.Clock.RunTimeExact < seconds)
                runtime.Frame(Frame);
        }

        RunTo(0.4);
        Assert.Equal("Start", runtime.Scene.Name);
        Assert.True(runtime.Scene.FindComponent<GlobalManager>()!.newGamePopup!.ActiveSelf); // first run
        Assert.Equal(UIController.firstLevelIndex, runtime.Scene.FindComponent<UIController>()!.selectedMap); // the list opens on what Continue plays

        RunTo(3.4);
        Assert.Equal("Level 8", runtime.Scene.Name);

        RunTo(4.7);
        Assert.Equal(0, runtime.Store.GetInt("Current Task Accepted Level 8", -1));
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Assert.True(ui.menuOpen);
        // The open menu lies over the driving screen: where the menu button was, the pointer finds no HUD control.
        var menuButton = runtime.Scene.Find("UI")!.FindDescendant("Menu Button")!.GetComponent<RectTransform>()!;
        Assert.Null(UiSystem.For(runtime).HitTest(menuButton.ScreenRect.Center));
        Assert.Equal(0f, runtime.Clock.TimeScale);
        Assert.Equal(1f, runtime.Store.GetFloat("Settings: Frame Rate", 0f));
        Assert.Equal(60, runtime.Graphics.TargetFrameRate);
        Assert.Equal(0.5f, runtime.Store.GetFloat("Settings: Resolution", 0f));
        Assert.Equal(0.5f, runtime.Graphics.ResolutionFactor);

        RunTo(7.0);
        Assert.True(player.Finished);
        Assert.Empty(skipped);
        Assert.Equal("Start", runtime.Scene.Name);
        Assert.Equal(1f, runtime.Clock.TimeScale);
        // The level stays the one Continue plays, with its accepted task.
        Assert.Equal("Level 8", runtime.Store.GetString("Current Level", ""));
        Assert.Equal(0, runtime.Store.GetInt("Current Task Accepted Level 8", -1));
        Assert.Equal(60, runtime.Graphics.TargetFrameRate); // the new scene applies the stored settings again
        Assert.False(runtime.Scene.FindComponent<GlobalManager>()!.newGamePopup!.ActiveSelf);
        Assert.Empty(log.Errors);
    }
}
