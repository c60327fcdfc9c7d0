using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using CsCheck;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// Damaged copies of the level files the program carries, read and checked as the game does: the reader
/// may only report problems (each in the file, at a line of it), never throw; a copy that still reads
/// without a problem is built into a scene and run for a few frames, and nothing in it may stand at a
/// non-finite place. One attack per case, at a token picked at random.
/// </summary>
public class LevelFileFuzzTests
{
    public enum Attack
    {
        /// <summary>A member left out.</summary>
        Drop,
        /// <summary>A member given twice.</summary>
        Duplicate,
        /// <summary>A value replaced by one of another JSON type.</summary>
        WrongType,
        /// <summary>A number replaced by a huge, tiny, integer-overflowing or non-finite one.</summary>
        Number,
        /// <summary>A number multiplied by a factor: plausible values the checks must still bound.</summary>
        Scale,
        /// <summary>A value replaced by another value of the same file.</summary>
        Splice,
        /// <summary>A value replaced by arrays or objects nested deep.</summary>
        Nesting,
        /// <summary>Bytes no UTF-8 text holds, inside a text or anywhere.</summary>
        Utf8,
        /// <summary>The file cut short.</summary>
        Truncate,
    }

    public readonly record struct Case(Attack Attack, int File, int Pick, int Variant);

    private static readonly string[] Files = LevelLibrary.Files.ToArray();

    private static readonly Lazy<Source[]> Sources = new(() => Files.Select(f => new Source(f, LevelLibrary.Bytes(f))).ToArray());

    private static readonly string[] OtherTypes = { "\"text\"", "true", "false", "null", "[]", "{}", "7", "-1", "[1, 2]", "{ \"x\": 1 }", "\"\"" };

    private static readonly string[] Numbers =
    {
        "1e300", "-1e300", "1e39", "-3.5e38", "3.4028236e38", "1e400", "-1e400", "1e-320", "1e-45", "9007199254740993",
        "2147483648", "-2147483649", "99999999999999999999", "0", "-0", "1e30", "-1e30", "65536", "NaN", "Infinity", "-Infinity",
    };

    private static readonly double[] Factors = { -1, 0, 0.5, 2, 10, 100, 1000, 1e6, -37.5 };

    private static readonly byte[][] BadUtf8 =
    {
        new byte[] { 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xE2, 0x82 },
        new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 },
    };

    public static TheoryData<Attack> Attacks()
    {
        var data = new TheoryData<Attack>();
        foreach (var a in Enum.GetValues<Attack>())
            data.Add(a);
        return data;
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_damaged_level_file_is_reported_never_thrown_and_a_sound_one_builds_finite(Attack attack)
    {
        var gen = Gen.Select(Gen.Int[0, Files.Length - 1], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue])
            .Select(t => new Case(attack, t.Item1, t.Item2, t.Item3));
        int built = Built;
        Fuzzing.Run(gen, Check, Describe, brief: 25, name: "level " + attack, note: () => $"{Built - built} built");
    }

    private static int _built;

    private static int Built => Volatile.Read(ref _built);

    private static string Describe(Case c) => $"{c.Attack} of {Files[c.File]} at token {c.Pick}, variant {c.Variant}";

    private static void Check(Case c)
    {
        var source = Sources.Value[c.File];
        var bytes = Mutate(source, c);
        string file = LevelLibrary.SourceFolder + source.Name;
        var (level, problems) = LevelLibrary.Read(bytes, file, LevelLibrary.SceneOf(source.Name));
        int lines = bytes.Count(b => b == (byte)'\n') + 1;
        foreach (var p in problems)
        {
            Assert.True(p.File == file && p.Line >= 1 && p.Line <= lines && !string.IsNullOrWhiteSpace(p.Message), $"not in the file's {lines} lines: {p}");
        }
        // Only the first of two members is read: the second must never pass without a word.
        if (c.Attack == Attack.Duplicate)
            Assert.True(problems.Count > 0, "a member given twice passed without a problem");
        if (level != null && problems.Count == 0)
        {
            Interlocked.Increment(ref _built);
            BuildAndRun(level);
        }
    }

    /// <summary>Builds the level as the game opens it, runs it a few frames and looks at every object's pose.</summary>
    private static void BuildAndRun(LevelFile level)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(runtime);
        runtime.LoadSceneNow(level.Scene, s => LevelLoader.Build(s, level));
        for (int i = 0; i < 10; i++)
            runtime.Frame(1 / 60f);
        foreach (var o in runtime.Scene.AllObjects())
        {
            var t = o.Transform;
            Assert.True(Finite(t.Position) && Finite(t.Rotation) && Finite(t.LocalScale), $"\"{o.Name}\" stands at {t.Position}, turned {t.Rotation}, scaled {t.LocalScale}");
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static byte[] Mutate(Source s, Case c)
    {
        var b = s.Bytes;
        switch (c.Attack)
        {
            case Attack.Drop:
            {
                var m = s.Members[c.Pick % s.Members.Count];
                return Replace(b, m.Start, m.Next >= 0 ? m.Next : m.ValueEnd, Array.Empty<byte>());
            }
            case Attack.Duplicate:
            {
                var m = s.Members[c.Pick % s.Members.Count];
                return Replace(b, m.Start, m.Start, b[m.Start..m.ValueEnd].Concat(", "u8.ToArray()).ToArray());
            }
            case Attack.WrongType:
            {
                var v = s.Values[c.Pick % s.Values.Count];
                return Replace(b, v.Start, v.End, Encoding.UTF8.GetBytes(OtherTypes[c.Variant % OtherTypes.Length]));
            }
            case Attack.Number:
            {
                var v = s.NumberValues[c.Pick % s.NumberValues.Count];
                return Replace(b, v.Start, v.End, Encoding.UTF8.GetBytes(Numbers[c.Variant % Numbers.Length]));
            }
            case Attack.Scale:
            {
                var v = s.NumberValues[c.Pick % s.NumberValues.Count];
                double x = double.Parse(Encoding.UTF8.GetString(b[v.Start..v.End]), CultureInfo.InvariantCulture) * Factors[c.Variant % Factors.Length];
                return Replace(b, v.Start, v.End, Encoding.UTF8.GetBytes(x.ToString("R", CultureInfo.InvariantCulture)));
            }
            case Attack.Splice:
            {
                var v = s.Values[c.Pick % s.Values.Count];
                var w = s.Values[c.Variant % s.Values.Count];
                return Replace(b, v.Start, v.End, b[w.Start..w.End]);
            }
            case Attack.Nesting:
            {
                var v = s.Values[c.Pick % s.Values.Count];
                // Mostly within the reader's depth limit, a quarter far past it.
                int depth = c.Variant % 4 == 0 ? 65 + c.Variant / 4 % 5000 : 1 + c.Variant / 4 % 60;
                bool objects = c.Variant / 8 % 2 == 0;
                var text = new StringBuilder();
                for (int i = 0; i < depth; i++)
                    text.Append(objects ? "{\"a\": " : "[");
                text.Append('1');
                for (int i = 0; i < depth; i++)
                    text.Append(objects ? '}' : ']');
                return Replace(b, v.Start, v.End, Encoding.UTF8.GetBytes(text.ToString()));
            }
            case Attack.Utf8:
            {
                var bad = BadUtf8[c.Variant % BadUtf8.Length];
                // Half the time inside a text (a name, a key), else anywhere.
                int at = c.Variant / 8 % 2 == 0 && s.StringValues.Count > 0
                    ? s.StringValues[c.Pick % s.StringValues.Count].Start + 1
                    : c.Pick % b.Length;
                return Replace(b, at, at, bad);
            }
            default:
                return b[..(c.Pick % b.Length)];
        }
    }

    private static byte[] Replace(byte[] b, int from, int to, byte[] with) => b[..from].Concat(with).Concat(b[to..]).ToArray();

    /// <summary>Where a value starts and ends (end exclusive) in the file's bytes.</summary>
    public readonly record struct ValueSpan(int Start, int End, JsonTokenType Kind);

    /// <summary>A member from its key to the end of its value, and where the next member of its object starts (-1 for the last).</summary>
    public readonly record struct MemberSpan(int Start, int ValueEnd, int Next);

    /// <summary>A level file and the places of its values and members.</summary>
    public sealed class Source
    {
        public Source(string name, byte[] bytes)
        {
            Name = name;
            Bytes = bytes;
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            reader.Read();
            Walk(ref reader);
            NumberValues = Values.Where(v => v.Kind == JsonTokenType.Number).ToList();
            StringValues = Values.Where(v => v.Kind == JsonTokenType.String).ToList();
        }

        public string Name { get; }

        public byte[] Bytes { get; }

        public List<ValueSpan> Values { get; } = new();

        public List<MemberSpan> Members { get; } = new();

        public List<ValueSpan> NumberValues { get; }

        public List<ValueSpan> StringValues { get; }

        private void Walk(ref Utf8JsonReader r)
        {
            int start = (int)r.TokenStartIndex;
            var kind = r.TokenType;
            if (kind == JsonTokenType.StartObject)
            {
                int previous = -1;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int key = (int)r.TokenStartIndex;
                    if (previous >= 0)
                        Members[previous] = Members[previous] with { Next = key };
                    r.Read();
                    Walk(ref r);
                    Members.Add(new MemberSpan(key, (int)r.BytesConsumed, -1));
                    previous = Members.Count - 1;
                }
            }
            else if (kind == JsonTokenType.StartArray)
            {
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    Walk(ref r);
            }
            Values.Add(new ValueSpan(start, (int)r.BytesConsumed, kind));
        }
    }

    // The spans cut the file where its values are: each one alone is the JSON of that value.
    [Fact]
    public void The_attacks_cut_the_files_at_their_values()
    {
        foreach (var s in Sources.Value)
        {
            foreach (var v in s.Values)
            {
                var one = new Utf8JsonReader(s.Bytes.AsSpan(v.Start, v.End - v.Start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
                Assert.True(one.Read() && one.TokenType == v.Kind && one.TrySkip() && one.BytesConsumed == v.End - v.Start, $"{s.Name} at {v.Start}");
            }
            Assert.All(s.Members, m => Assert.Equal((byte)'"', s.Bytes[m.Start]));
        }
    }
}
