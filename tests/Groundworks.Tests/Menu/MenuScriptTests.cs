using Groundworks.Engine;

namespace Groundworks.Tests.Menu;

public class MenuScriptTests
{
    [Fact]
    public void A_script_works_the_paused_menu_and_asks_for_screenshots()
    {
        using var w = new MenuWorld().Open("Level 2");
        var script = InputScript.Parse("""
            0.5 key down Escape
            0.5 key up Escape
            0.5 screenshot shots/menu.png
            1.5 click Resume Button
            """, "menu.script");
        var player = new ScriptPlayer(script);
        w.Runtime.InputPolling += player.Apply;
        w.Run(1f);
        Assert.True(w.Ui.menuOpen); // down and up in one frame still press the key
        Assert.Equal(new[] { "shots/menu.png" }, w.Runtime.Platform.ScreenshotRequests.ToArray());
        w.Run(1f); // game time stands still, the script's time runs on
        Assert.False(w.Ui.menuOpen);
        Assert.True(player.Finished);
    }
}
