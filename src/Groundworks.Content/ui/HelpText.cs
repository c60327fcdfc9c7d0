using System.Text;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The in-game help: the controls document built into the program, its table of actions made from the
/// game's action table with the player's keys and pad controls, turned from its markdown into plain lines
/// for the help panel (headings in capitals, table rows as columns, no markup).
/// </summary>
public static class HelpText
{
    public const string ResourceName = "Groundworks.Help.controls.md";

    private static string? _document;

    /// <summary>The controls document as built into the program (markdown).</summary>
    public static string Document => _document ??= Read();

    /// <summary>The document with its table of actions made afresh from the defaults: what docs/controls.md must hold.</summary>
    public static string GeneratedDocument => ControlsTable.splice(Document, ControlsTable.markdown());

    /// <summary>The help as plain text, developer keys included, with the default keys; a short note when the document is missing from the build.</summary>
    public static string Text => Plain(GeneratedDocument);

    /// <summary>
    /// The help a player sees, its table of actions with the keys and pad controls of <paramref name="bindings"/>
    /// (the defaults without); without developer mode the developer-only keys and sections are left out.
    /// </summary>
    public static string For(bool developer, ControlBindings? bindings = null) =>
        Plain(ControlsTable.splice(Document, ControlsTable.markdown(bindings)), developer);

    private static string Read()
    {
        using var stream = typeof(HelpText).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
            return "# Controls\n\nThe controls document is missing from this build.";
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Marks a table row of a key only developers have.</summary>
    public const string DeveloperRowMark = "developer mode only";

    /// <summary>Marks the heading of a section only developers need ("Debug console (developer mode)").</summary>
    public const string DeveloperSectionMark = "(developer";

    /// <summary>
    /// Markdown to plain text: headings, tables, emphasis and code marks. Without <paramref name="developer"/>
    /// the rows of developer-only keys and the developer sections (up to the next heading of their level) are left out.
    /// </summary>
    public static string Plain(string markdown, bool developer = true)
    {
        var sb = new StringBuilder();
        bool blank = true;
        int skipLevel = 0;
        foreach (var raw in markdown.Replace("\r", "").Split('\n'))
        {
            string line = raw.TrimEnd();
            if (!developer)
            {
                if (line.StartsWith('#'))
                {
                    int level = line.Length - line.TrimStart('#').Length;
                    if (skipLevel > 0 && level <= skipLevel)
                        skipLevel = 0;
                    if (skipLevel == 0 && line.Contains(DeveloperSectionMark, StringComparison.OrdinalIgnoreCase))
                        skipLevel = level;
                }
                if (skipLevel > 0)
                    continue;
                if (line.StartsWith('|') && line.Contains(DeveloperRowMark, StringComparison.OrdinalIgnoreCase))
                    continue;
            }
            if (line.StartsWith('|'))
            {
                var cells = line.Trim('|').Split('|').Select(c => Inline(c.Trim())).ToArray();
                if (cells.All(c => c.Length == 0 || c.All(ch => ch is '-' or ':')))
                    continue; // the row under a table's head
                line = "  " + string.Join("  ·  ", cells.Where(c => c.Length > 0));
            }
            else if (line.StartsWith('#'))
            {
                string title = Inline(line.TrimStart('#').Trim());
                if (!blank)
                    sb.Append('\n');
                line = title.ToUpperInvariant();
            }
            else
            {
                line = Inline(line);
            }
            blank = line.Length == 0;
            Wrap(sb, line);
        }
        return sb.ToString().TrimEnd() + "\n";
    }

    /// <summary>Characters that fit on one line of the help panel.</summary>
    public const int LineWidth = 116;

    // Long lines break at spaces; the rest of a table row is indented under its first cell.
    private static void Wrap(StringBuilder sb, string line)
    {
        string indent = "";
        while (line.Length > LineWidth)
        {
            int cut = line.LastIndexOf(' ', LineWidth);
            if (cut <= indent.Length)
                cut = LineWidth;
            sb.Append(line, 0, cut).Append('\n');
            indent = line.StartsWith("  ", StringComparison.Ordinal) || indent.Length > 0 ? "      " : "";
            line = indent + line[cut..].TrimStart();
        }
        sb.Append(line).Append('\n');
    }

    private static string Inline(string s) => s.Replace("**", "").Replace("`", "").Replace("*", "");
}
