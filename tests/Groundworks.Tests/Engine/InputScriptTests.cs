/*
 * Covers input scripts from text to effect: parsing into timed events, playing them into a
 * runtime's input, reporting malformed lines, and recording live input as script lines. Player and
 * recorder both work from the InputPolling event, so input is applied or captured as part of each
 * frame. The last test closes the circle by recording in one runtime, parsing the lines and
 * replaying them in a second.
 */
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class InputScriptTests
{
    [Fact]
    public void Parses_every_verb_keeps_file_order_within_a_time_and_applies_by_game_time()
    {
        var text = """
            # drive forward, then stop
            0 key down W
            0.5 axis Vertical2 -0.5
            0.5 click Menu Button
            1 key up W
            0.25 pointer down 0.5 0.25

            2 quit
            """;
        var events = InputScript.Parse(text.Replace("\r", ""), "drive.txt");
        // The pointer line at 0.25 stands after the one at 1 but is sorted ahead by time, while
        // axis and click, both at 0.5, keep their written order.
        Assert.Equal(new[] { ScriptVerb.KeyDown, ScriptVerb.PointerDown, ScriptVerb.Axis, ScriptVerb.Click, ScriptVerb.KeyUp, ScriptVerb.Quit }, events.Select(e => e.Verb));
        Assert.Equal("Menu Button", events[3].Name);

        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.LoadSceneNow("s", _ => { });
        var player = new ScriptPlayer(events);
        rt.InputPolling += player.Apply;
        rt.Frame(1 / 60f);
        Assert.True(rt.Input.GetKey(Key.W));
        // Brings game time to about 0.77 s: past the events at 0.25 and 0.5, short of the key
        // release at 1.
        HeadlessHost.Run(rt, seconds: 0.75);
        Assert.Equal(-0.5f, rt.Input.GetAxis("Vertical2"));
        Assert.True(rt.Input.GetMouseButton(0));
        HeadlessHost.Run(rt, seconds: 5);
        Assert.False(rt.Input.GetKey(Key.W));
        Assert.True(rt.Platform.QuitRequested);
        // Five seconds were asked for, but the quit event at 2 s ends the run early.
        Assert.InRange(rt.Clock.GameTime, 1.99f, 2.02f);
    }

    [Theory]
    [InlineData("x key down W", "time")]
    [InlineData("1 key press W", "key down")]
    [InlineData("1 key down Banana", "unknown key")]
    [InlineData("1 axis Vertical2 3", "-1..1")]
    [InlineData("1 pointer down 2 0", "fractions")]
    [InlineData("1 jump", "unknown verb")]
    [InlineData("1 quit now", "no arguments")]
    public void A_malformed_line_names_the_file_and_line(string line, string reason)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 key down W\n" + line, "bad.txt"));
        Assert.StartsWith("bad.txt(2): ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Recorded_input_replays_to_the_same_input()
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.LoadSceneNow("s", _ => { });
        var recorder = new ScriptRecorder();
        rt.InputPolling += r =>
        {
            long f = r.Clock.FrameCount;
            r.Input.SetKey(Key.D, f >= 3 && f < 10);
            r.Input.SetKey(Key.Return, f == 12);
            // Capture comes after the keys are set, so that it sees this frame's state.
            recorder.Capture(r);
        };
        HeadlessHost.Run(rt, frames: 20);
        var events = InputScript.Parse(string.Join("\n", recorder.Lines), "rec.txt");
        // One press and one release each for D and Return; frames without a change add no line.
        Assert.Equal(4, events.Count);

        using var rt2 = new Runtime(KeyValueStore.InMemory(), new Log());
        rt2.LoadSceneNow("s", _ => { });
        var player = new ScriptPlayer(events);
        var held = new List<long>();
        rt2.InputPolling += r => { player.Apply(r); if (r.Input.GetKey(Key.D)) held.Add(r.Clock.FrameCount); };
        HeadlessHost.Run(rt2, frames: 20);
        // D was held for 3 <= f < 10, the seven frames 3 to 9; a replay shifted by one frame would
        // fail.
        Assert.Equal(Enumerable.Range(3, 7).Select(i => (long)i), held);
    }
}
