using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Groundworks.Engine;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// Input scripts as <c>--replay</c> reads them, written at random from the script's words and damaged a
/// character or a word at a time: a script either reads, or fails with the one error the reader gives,
/// naming the file and a line of it. A script that reads is played into a runtime (its times folded
/// into the first second) and what the player does is recorded and read back.
/// </summary>
public class InputScriptFuzzTests
{
    // Each word from its sound list mostly, from its damaged list now and then.
    private static readonly (string[] Sound, string[] Damaged) Times = (new[] { "0", "0.5", "2", "1e-3", ".5", "5.", "0.016667" },
        new[] { "-1", "-0", "NaN", "Infinity", "1e400", "1e300", "1,5", "0x10", "٣", "1.7976931348623157E+308", "" });

    private static readonly (string[] Sound, string[] Damaged) Keys = (new[] { "W", "A", "S", "D", "Space", "Enter", "Return", "LeftShift", "Escape", "0", "7", "F12" },
        new[] { "٣", "١٢", "①", "None", "65", "-1", "A,B", "W,S", "w", "Banana", "2147483647", "Alpha0" });

    private static readonly (string[] Sound, string[] Damaged) Values = (new[] { "0", "1", "-1", "0.5", "0.25", "1e-50", "-0.75" },
        new[] { "1.0001", "1e39", "-1e39", "3.4e38", "NaN", "Infinity", "1e", "--1", "٣", "0,5" });

    private static readonly (string[] Sound, string[] Damaged) Names = (new[] { "Menu Button", "Level 8", "s", "Vertical2", "Settings Slider" },
        new[] { "../../x", "\"quoted\"", "# not a name", "" });

    private static readonly (string[] Sound, string[] Damaged) Verbs = (new[] { "key", "axis", "slider", "click", "press", "release", "pointer", "level", "screenshot", "quit" },
        new[] { "KEY", "jump", "" });

    private static readonly char[] Noise = { '\0', '\t', '\r', '\u00A0', '\u2028', '\uFFFD', '\uD800', '#', ' ', '٣', 'é', '\u200B', '-', '.', 'e' };

    [Fact]
    public void A_random_or_damaged_script_reads_or_names_its_file_and_line_and_plays_without_a_throw()
    {
        Fuzzing.Run(Gen.Int[0, int.MaxValue], Check, seed => $"script of seed {seed}:\n{Script(seed)}", brief: 1000, name: "input script", note: () => $"{_played} played");
    }

    private static int _played;

    // What the fuzzing found, kept as cases: a digit of another script passed as a key and was then
    // looked up past the end of the key table.
    [Theory]
    [InlineData("0 key down ٣", "unknown key")]
    [InlineData("0 key up ١", "unknown key")]
    public void A_line_the_fuzzing_found_is_a_clean_error(string line, string reason)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 key down W\n" + line, "found.txt"));
        Assert.StartsWith("found.txt(2): ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    private static void Check(int seed)
    {
        string text = Script(seed);
        int lines = text.Split('\n').Length;
        List<ScriptEvent> events;
        try
        {
            events = InputScript.Parse(text, "fuzz.txt");
        }
        catch (InputScriptException ex)
        {
            var m = Regex.Match(ex.Message, @"^fuzz\.txt\((\d+)\): \S");
            Assert.True(m.Success && int.Parse(m.Groups[1].Value) is var line && line >= 1 && line <= lines, "not a file(line) error: " + ex.Message);
            return;
        }
        Interlocked.Increment(ref _played);
        Play(events);
    }

    private static void Play(List<ScriptEvent> events)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.Scenes.Register("s", _ => { });
        rt.LoadSceneNow("s");
        var player = new ScriptPlayer(events.Select(e => e with { Time = Math.Min(e.Time, 1.0) }).ToList());
        var recorder = new ScriptRecorder();
        rt.InputPolling += r =>
        {
            player.Apply(r);
            recorder.Capture(r, new[] { "Vertical2" });
        };
        HeadlessHost.Run(rt, seconds: 1.2);
        InputScript.Parse(string.Join("\n", recorder.Lines), "recorded.txt");
    }

    /// <summary>One to a dozen lines of a script, each a line of the script's form or a damaged one.</summary>
    public static string Script(int seed)
    {
        var random = new Random(seed);
        T Pick<T>(T[] from) => from[random.Next(from.Length)];
        string Word((string[] Sound, string[] Damaged) words) => random.Next(12) == 0 ? Pick(words.Damaged) : Pick(words.Sound);
        var lines = new List<string>();
        int count = random.Next(1, 9);
        for (int i = 0; i < count; i++)
        {
            string t = Word(Times);
            string line = random.Next(12) switch
            {
                0 or 1 or 2 => $"{t} key {(random.Next(12) == 0 ? "press" : Pick(new[] { "down", "up" }))} {Word(Keys)}",
                3 => $"{t} axis Vertical2 {Word(Values)}",
                4 => $"{t} slider {Word(Names)} {Word(Values)}",
                5 => $"{t} {Pick(new[] { "click", "press", "release" })} {Word(Names)}",
                6 or 7 => $"{t} pointer {(random.Next(12) == 0 ? "drag" : Pick(new[] { "down", "move", "up" }))} {Word(Values).TrimStart('-')} {Word(Values).TrimStart('-')}",
                8 => $"{t} level {Word(Names)}",
                9 => $"{t} screenshot {Word(Names)}",
                10 => random.Next(4) == 0 ? $"{t} quit" : "# a comment",
                _ => string.Join(' ', Enumerable.Range(0, random.Next(0, 6)).Select(_ => Word(Pick(new[] { Times, Verbs, Keys, Values, Names })))),
            };
            lines.Add(random.Next(16) == 0 ? Damage(line, random) : line);
        }
        return string.Join(random.Next(4) == 0 ? "\r\n" : "\n", lines);
    }

    private static string Damage(string line, Random random)
    {
        var s = new StringBuilder(line);
        int at = random.Next(s.Length + 1);
        switch (random.Next(4))
        {
            case 0:
                s.Insert(at, Noise[random.Next(Noise.Length)]);
                break;
            case 1:
                if (s.Length > 0)
                    s.Remove(Math.Min(at, s.Length - 1), 1);
                break;
            case 2:
                s.Length = at;
                break;
            default:
                var words = line.Split(' ');
                return string.Join(' ', words.Concat(new[] { words[random.Next(words.Length)] }).OrderBy(_ => random.Next()));
        }
        return s.ToString();
    }
}
