using System.Text;

namespace Groundworks.Game;

/// <summary>
/// The one table of the game's actions — name, key, pad control and what it does — from which the controls
/// document's list of actions and the in-game help's are both made, so the two never disagree. The document
/// holds the table made from the defaults between two marks; the help shows it with the player's own keys.
/// <c>groundworks --print-controls</c> prints the document with its table made afresh.
/// </summary>
public static class ControlsTable
{
    public const string BeginMark = "<!-- The table below is made from the game's action table; after changing it run: groundworks --print-controls > docs/controls.md -->";

    public const string EndMark = "<!-- End of the generated table. -->";

    /// <summary>What an action does, as the document and the help say it.</summary>
    public static string describe(ControlAction a) => a switch
    {
        ControlAction.Throttle => "throttle (Up too); in reverse gear the machine drives backwards",
        ControlAction.Brake => "brake (Down too)",
        ControlAction.SteerLeft => "steer left (Left too)",
        ControlAction.SteerRight => "steer right (Right too)",
        ControlAction.LeftTrack => "tracked excavator: left track (backwards in reverse gear)",
        ControlAction.RightTrack => "tracked excavator: right track (backwards in reverse gear)",
        ControlAction.Shift => "forward / reverse gear",
        ControlAction.Camera => "next camera view",
        ControlAction.Respawn => "respawn (on the pad: hold 1 s)",
        ControlAction.Horn => "horn (held)",
        ControlAction.Lights => "main lights",
        ControlAction.SignalLeft => "left turn signal",
        ControlAction.SignalRight => "right turn signal",
        ControlAction.Park => "park / drive on",
        ControlAction.QuickPark => "quick park",
        ControlAction.Hook => "hook: take or set down",
        ControlAction.HookTurnLeft => "turn the hanging cargo one way (held)",
        ControlAction.HookTurnRight => "turn it the other way (held)",
        ControlAction.Picker => "machine picker (on the pad: a short press)",
        ControlAction.TaskInfo => "show the task again",
        ControlAction.Operate1Up => "right-hand joystick up",
        ControlAction.Operate1Down => "right-hand joystick down",
        ControlAction.Operate2Left => "right-hand joystick left",
        ControlAction.Operate2Right => "right-hand joystick right",
        ControlAction.Operate3Up => "left-hand joystick up",
        ControlAction.Operate3Down => "left-hand joystick down",
        ControlAction.Operate4Left => "left-hand joystick left",
        _ => "left-hand joystick right",
    };

    /// <summary>
    /// The table as markdown: with <paramref name="current"/> the player's keys and pad controls, without it
    /// the defaults (the document's form).
    /// </summary>
    public static string markdown(ControlBindings? current = null)
    {
        var sb = new StringBuilder();
        sb.Append(current == null ? "| Action | Default key | Default pad | What it does |\n" : "| Action | Key | Pad | What it does |\n");
        sb.Append("|---|---|---|---|\n");
        foreach (var a in ControlBindings.actions)
        {
            var key = current?.key(a) ?? ControlBindings.defaultKey(a);
            var pad = current?.pad(a) ?? ControlBindings.defaultPad(a);
            sb.Append("| ").Append(a).Append(" | ").Append(ControlBindings.keyName(key)).Append(" | ").Append(pad.text)
                .Append(" | ").Append(describe(a)).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="document"/> with the lines between its two marks replaced by <paramref name="table"/>;
    /// a document without both marks comes back as it was.
    /// </summary>
    public static string splice(string document, string table)
    {
        string text = document.Replace("\r", "", StringComparison.Ordinal);
        int begin = text.IndexOf(BeginMark, StringComparison.Ordinal);
        int end = begin < 0 ? -1 : text.IndexOf(EndMark, begin, StringComparison.Ordinal);
        if (begin < 0 || end < 0)
            return document;
        int from = begin + BeginMark.Length;
        return text[..from] + "\n" + table + text[end..];
    }
}
