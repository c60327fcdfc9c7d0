/*
 * Converts between script text and ScriptEvent values, in both directions and without any state of
 * its own. Parse takes the cleaned lines from ScriptLines, turns each into one event through
 * ParseLine, and returns them in time order, which ScriptPlayer relies on as it walks the list by
 * index. Format writes a single event back as a line, and ScriptRecorder builds its output with
 * it. A verb therefore has to be spelled the same in ParseLine and in Format, or a recording will
 * not load.
 */
using System.Globalization;

namespace Groundworks.Engine;

/// <summary>
/// Input scripts: one event a line, <c>&lt;time&gt; &lt;verb&gt; &lt;arguments&gt;</c>, time in seconds of game time
/// since the first frame. Verbs: <c>key down NAME</c>, <c>key up NAME</c>, <c>axis NAME VALUE</c>,
/// <c>click NAME</c>, <c>press NAME</c>, <c>release NAME</c>, <c>slider NAME VALUE</c>,
/// <c>pointer down|move|up X Y</c> (fractions of the window), <c>pad down|up BUTTON</c>, <c>pad axis AXIS VALUE</c>
/// (a gamepad, which counts as connected from its first event), <c>level NAME</c>, <c>screenshot FILE</c>, <c>quit</c>.
/// Time runs at full speed while the game is paused, so a script can work the pause menu.
/// '#' starts a comment; blank lines are ignored. Names may contain spaces ("Menu Button").
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Stops at the first malformed line with an InputScriptException, so a caller gets the whole
    /// script or nothing. Lines may stand in any order: "2 quit" followed by "1 click Start" comes
    /// back as the click, then the quit.
    /// </summary>
    public static List<ScriptEvent> Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        foreach (var (line, number) in ScriptLines.Read(text))
            events.Add(ParseLine(line, fileName, number));
        // Events of one time keep their file order.
        return events.Select((e, index) => (e, index)).OrderBy(p => p.e.Time).ThenBy(p => p.index).Select(p => p.e).ToList();
    }

    private static ScriptEvent ParseLine(string line, string file, int lineNo)
    {
        // Builds the exception without throwing it; callers write "throw Fail(...)", which also
        // lets the compiler see that the path ends there.
        InputScriptException Fail(string why) => new($"{file}({lineNo}): {why}: \"{line}\"");

        // A null separator splits on white space, and runs of it collapse, so a name written with
        // two spaces inside comes out with one.
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw Fail("expected a time and a verb");
        // TryParse also accepts "NaN" and "Infinity", and NaN passes the "less than 0" test, hence
        // the separate check for a finite value. The invariant culture keeps the point as decimal
        // separator on every machine.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !double.IsFinite(time))
            throw Fail("the time must be a number of seconds, 0 or more");

        string Rest(int from) => string.Join(' ', parts.Skip(from));
        float Number(string s, string what)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Fail($"{what} must be a number");
            return v;
        }

        switch (parts[1])
        {
            case "key":
                if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up"))
                    throw Fail("expected 'key down NAME' or 'key up NAME'");
                // Only validates; the event carries the name, and ScriptPlayer looks the key up
                // again. Without this check a misspelt key would be skipped silently during play.
                if (!InputState.TryParseKey(parts[3], out _))
                    throw Fail($"unknown key '{parts[3]}'");
                return new ScriptEvent(time, parts[2] == "down" ? ScriptVerb.KeyDown : ScriptVerb.KeyUp, parts[3], 0, 0, lineNo);
            case "axis":
            case "slider":
            {
                if (parts.Length < 4)
                    throw Fail($"expected '{parts[1]} NAME VALUE'");
                // The value is the last word, because the name before it may itself contain
                // spaces.
                float value = Number(parts[^1], "the value");
                // Only virtual axes are limited here; a slider value may be any finite number.
                if (parts[1] == "axis" && (value < -1 || value > 1))
                    throw Fail("an axis value must lie in -1..1");
                // Leaves out time, verb and value: "3 slider Master Volume 0.5" has 5 parts, so 2
                // are taken after the first 2, giving "Master Volume".
                var name = string.Join(' ', parts.Skip(2).Take(parts.Length - 3));
                return new ScriptEvent(time, parts[1] == "axis" ? ScriptVerb.Axis : ScriptVerb.Slider, name, value, 0, lineNo);
            }
            case "click":
            case "press":
            case "release":
            case "level":
                if (parts.Length < 3)
                    throw Fail($"expected '{parts[1]} NAME'");
                var verb = parts[1] switch
                {
                    "click" => ScriptVerb.Click,
                    "press" => ScriptVerb.Press,
                    "release" => ScriptVerb.Release,
                    _ => ScriptVerb.Level,
                };
                return new ScriptEvent(time, verb, Rest(2), 0, 0, lineNo);
            case "pointer":
            {
                if (parts.Length != 5 || parts[2] is not ("down" or "move" or "up"))
                    throw Fail("expected 'pointer down|move|up X Y'");
                float x = Number(parts[3], "X"), y = Number(parts[4], "Y");
                // Fractions keep a script independent of the window size; ScriptPlayer multiplies
                // them by width and height, so X 0.5 in a window 1280 wide is pixel 640.
                if (x < 0 || x > 1 || y < 0 || y > 1)
                    throw Fail("pointer X and Y are fractions of the window, 0..1");
                var v = parts[2] switch { "down" => ScriptVerb.PointerDown, "move" => ScriptVerb.PointerMove, _ => ScriptVerb.PointerUp };
                return new ScriptEvent(time, v, "", x, y, lineNo);
            }
            case "pad":
                if (parts.Length == 4 && parts[2] is "down" or "up")
                {
                    // Enum.TryParse also takes numbers, so "3" would pass as North; the int test
                    // makes sure that buttons are given by name.
                    if (!Enum.TryParse<PadButton>(parts[3], out var b) || !Enum.IsDefined(b) || int.TryParse(parts[3], out _))
                        throw Fail($"unknown pad button '{parts[3]}'");
                    return new ScriptEvent(time, parts[2] == "down" ? ScriptVerb.PadDown : ScriptVerb.PadUp, parts[3], 0, 0, lineNo);
                }
                if (parts.Length == 5 && parts[2] == "axis")
                {
                    if (!Enum.TryParse<PadAxis>(parts[3], out var a) || !Enum.IsDefined(a) || int.TryParse(parts[3], out _))
                        throw Fail($"unknown pad axis '{parts[3]}'");
                    float value = Number(parts[4], "the value");
                    if (value < -1 || value > 1)
                        throw Fail("a pad axis value must lie in -1..1");
                    return new ScriptEvent(time, ScriptVerb.PadAxis, parts[3], value, 0, lineNo);
                }
                // Reached when the word after "pad" is unknown or the number of words does not fit
                // it.
                throw Fail("expected 'pad down BUTTON', 'pad up BUTTON' or 'pad axis AXIS VALUE'");
            case "screenshot":
                if (parts.Length < 3)
                    throw Fail("expected 'screenshot FILE'");
                return new ScriptEvent(time, ScriptVerb.Screenshot, Rest(2), 0, 0, lineNo);
            case "quit":
                if (parts.Length != 2)
                    throw Fail("'quit' takes no arguments");
                return new ScriptEvent(time, ScriptVerb.Quit, "", 0, 0, lineNo);
            default:
                throw Fail($"unknown verb '{parts[1]}'");
        }
    }

    /// <summary>
    /// Writes the event in the syntax ParseLine reads, without its Line: time 1.5, Axis,
    /// "Vertical2", X 0.25 becomes "1.5 axis Vertical2 0.25". The name goes out unchecked.
    /// </summary>
    public static string Format(ScriptEvent e)
    {
        // Rounded down, so the event replays on the same frame it was recorded in.
        string t = (Math.Floor(e.Time * 1e6) / 1e6).ToString("0.######", CultureInfo.InvariantCulture);
        // Keeps at most four decimals, so 0.33333 is written as 0.3333; a fraction within 0..1
        // stays in that range after rounding.
        string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        return e.Verb switch
        {
            ScriptVerb.KeyDown => $"{t} key down {e.Name}",
            ScriptVerb.KeyUp => $"{t} key up {e.Name}",
            ScriptVerb.Axis => $"{t} axis {e.Name} {F(e.X)}",
            ScriptVerb.Slider => $"{t} slider {e.Name} {F(e.X)}",
            ScriptVerb.Click => $"{t} click {e.Name}",
            ScriptVerb.Press => $"{t} press {e.Name}",
            ScriptVerb.Release => $"{t} release {e.Name}",
            ScriptVerb.PointerDown => $"{t} pointer down {F(e.X)} {F(e.Y)}",
            ScriptVerb.PointerMove => $"{t} pointer move {F(e.X)} {F(e.Y)}",
            ScriptVerb.PointerUp => $"{t} pointer up {F(e.X)} {F(e.Y)}",
            ScriptVerb.Level => $"{t} level {e.Name}",
            ScriptVerb.Screenshot => $"{t} screenshot {e.Name}",
            ScriptVerb.PadDown => $"{t} pad down {e.Name}",
            ScriptVerb.PadUp => $"{t} pad up {e.Name}",
            ScriptVerb.PadAxis => $"{t} pad axis {e.Name} {F(e.X)}",
            _ => $"{t} quit",
        };
    }
}
