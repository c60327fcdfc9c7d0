using System.Text;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The level list as a player finds it in the start menu on the runtime's store (--level-list): one line per
/// level in the order the unlock chain hands them on, each "name TAB title TAB state TAB reached". The state is
/// what the play button offers: "playable", "locked", "coming soon" (the placeholder), or "missing" when the
/// chain names a level this build holds no scene for. "reached" (or "not reached") tells whether the chain has
/// come to the level: it is the first, or the level before it has been finished at least once.
/// </summary>
public static class LevelListReport
{
    /// <summary>One row of the list.</summary>
    public readonly record struct Row(string Level, string Title, string State, bool Reached);

    /// <summary>Opens the start menu on <paramref name="runtime"/> (which holds the game's scenes) and reads its level list.</summary>
    public static List<Row> Read(Runtime runtime)
    {
        runtime.LoadSceneNow(Content.StartScene.Name);
        runtime.Frame(HeadlessHost.DefaultFrameDuration);
        var ui = runtime.Scene.FindComponent<UIController>()
            ?? throw new InvalidOperationException("the start menu has no level list");
        ui.toggleMenu(true);
        var rows = new List<Row>();
        foreach (var level in UIController.unlockOrder())
        {
            int s = GlobalManager.parseLevelNumber(level) - 1;
            string key = ui.playKey(s, out bool playable);
            string state = !runtime.Scenes.Contains(level) ? "missing"
                : playable ? "playable"
                : key == "COMING_SOON" ? "coming soon"
                : "locked";
            rows.Add(new Row(level, ui.stageNames[s], state, UIController.unlockReached(level, runtime.Store)));
        }
        return rows;
    }

    public static string Text(IEnumerable<Row> rows)
    {
        var text = new StringBuilder();
        foreach (var r in rows)
            text.Append(r.Level).Append('\t').Append(r.Title).Append('\t').Append(r.State).Append('\t').Append(r.Reached ? "reached" : "not reached").Append('\n');
        return text.ToString();
    }
}
