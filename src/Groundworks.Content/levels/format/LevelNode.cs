using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Groundworks.Content.Levels;

/// <summary>One problem found in a level file: where it is and what is wrong.</summary>
public readonly record struct LevelProblem(string File, int Line, string Message)
{
    /// <summary>The form editors and CI logs jump from: <c>file(line): message</c>.</summary>
    public override string ToString() => $"{File}({Line}): {Message}";
}

/// <summary>A level file that could not be read or that breaks the scene contract.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(IReadOnlyList<LevelProblem> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<LevelProblem> Problems { get; }
}

public enum LevelNodeKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}

/// <summary>
/// A JSON value of a level file with the line it starts on, so that every message about a field can
/// name its line. Objects keep their members in file order and remember which ones were read, so
/// members nobody asked for can be reported as unknown.
/// </summary>
public sealed class LevelNode
{
    public LevelNodeKind Kind { get; private init; }

    public int Line { get; private init; }

    public string Text { get; private init; } = "";

    public double Number { get; private init; }

    public bool Bool { get; private init; }

    public List<LevelNode> Items { get; } = new();

    public List<(string Name, LevelNode Value, int Line)> Members { get; } = new();

    internal HashSet<string> Read { get; } = new(StringComparer.Ordinal);

    /// <summary>Largest level file read: many times the largest level, small enough to read at once.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public LevelNode? Member(string name)
    {
        foreach (var m in Members)
        {
            if (m.Name == name)
            {
                Read.Add(name);
                return m.Value;
            }
        }
        return null;
    }

    /// <summary>
    /// Parses <paramref name="utf8"/>; a file past <see cref="MaxFileBytes"/>, text that is not UTF-8 or
    /// a syntax error is reported with its line and no tree is returned.
    /// </summary>
    public static LevelNode? Parse(ReadOnlySpan<byte> utf8, string file, List<LevelProblem> problems)
    {
        if (utf8.Length > MaxFileBytes)
        {
            problems.Add(new LevelProblem(file, 1, $"the file holds {utf8.Length} bytes; a level file may hold at most {MaxFileBytes}"));
            return null;
        }
        var lines = LineStarts(utf8);
        if (!Utf8.IsValid(utf8))
        {
            int bad = FirstInvalidByte(utf8);
            problems.Add(new LevelProblem(file, LineOf(lines, bad), $"not valid UTF-8 text: byte 0x{utf8[bad]:X2} at offset {bad}"));
            return null;
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read())
            {
                problems.Add(new LevelProblem(file, 1, "the file is empty"));
                return null;
            }
            var root = ReadValue(ref reader, lines);
            if (reader.Read())
                problems.Add(new LevelProblem(file, LineOf(lines, reader.TokenStartIndex), "text after the end of the level object"));
            return root;
        }
        catch (JsonException ex)
        {
            int line = (int)(ex.LineNumber ?? 0) + 1;
            string message = ex.Message;
            int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut].TrimEnd('.', ' ');
            problems.Add(new LevelProblem(file, line, "not valid JSON: " + message));
            return null;
        }
    }

    private static LevelNode ReadValue(ref Utf8JsonReader reader, List<long> lines)
    {
        int line = LineOf(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new LevelNode { Kind = LevelNodeKind.Object, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int memberLine = LineOf(lines, reader.TokenStartIndex);
                    string name = reader.GetString() ?? "";
                    reader.Read();
                    node.Members.Add((name, ReadValue(ref reader, lines), memberLine));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new LevelNode { Kind = LevelNodeKind.Array, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lines));
                return node;
            }
            case JsonTokenType.String:
                return new LevelNode { Kind = LevelNodeKind.String, Line = line, Text = reader.GetString() ?? "" };
            case JsonTokenType.Number:
                // A number past what a double holds (1e400) reads as not finite, which every reader reports.
                return new LevelNode { Kind = LevelNodeKind.Number, Line = line, Number = reader.TryGetDouble(out double d) ? d : double.NaN, Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new LevelNode { Kind = LevelNodeKind.Bool, Line = line, Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new LevelNode { Kind = LevelNodeKind.Null, Line = line };
        }
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> utf8)
    {
        int i = 0;
        while (i < utf8.Length && Rune.DecodeFromUtf8(utf8[i..], out _, out int used) == System.Buffers.OperationStatus.Done)
            i += used;
        return Math.Min(i, utf8.Length - 1);
    }

    private static List<long> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
                starts.Add(i + 1);
        }
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        int index = starts.BinarySearch(offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    public override string ToString() => Kind switch
    {
        LevelNodeKind.String => Text,
        LevelNodeKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        _ => Kind.ToString(),
    };
}
