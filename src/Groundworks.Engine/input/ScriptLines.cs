namespace Groundworks.Engine;

/// <summary>
/// The lines of a line-based text (input scripts, autopilot plans): <c>#</c> starts a comment, blank lines
/// are skipped, what is left is trimmed, and each line keeps its number in the file (from 1) for messages.
/// </summary>
public static class ScriptLines
{
    public static IEnumerable<(string Text, int Number)> Read(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length > 0)
                yield return (line, i + 1);
        }
    }
}
