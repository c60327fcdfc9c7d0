using System.Reflection;

namespace Groundworks.Content.Levels;

/// <summary>
/// The level files the program carries: every <c>levels/data/levelNN.json</c> is embedded in the content
/// assembly under that name. A file is read and checked the first time its scene is built and kept
/// for the rest of the process.
/// </summary>
public static class LevelLibrary
{
    /// <summary>Where the files live in the source tree; messages name them this way so editors find them.</summary>
    public const string SourceFolder = "src/Groundworks.Content/levels/data/";

    private const string ResourcePrefix = "levels/data/";

    private static readonly Dictionary<string, LevelFile> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>File name (levelNN.json) of every embedded level file, in name order.</summary>
    public static IReadOnlyList<string> Files { get; } = Assembly.GetExecutingAssembly().GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..])
        .OrderBy(n => n, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The scene a file holds, from its name: level08.json holds "Level 8".</summary>
    public static string? SceneOf(string file)
    {
        if (!file.StartsWith("level", StringComparison.Ordinal) || !file.EndsWith(".json", StringComparison.Ordinal))
            return null;
        return int.TryParse(file.AsSpan(5, file.Length - 10), out int n) ? "Level " + n : null;
    }

    public static string FileOf(string scene) =>
        int.TryParse(scene.AsSpan(scene.LastIndexOf(' ') + 1), out int n) ? $"level{n:00}.json" : "";

    public static byte[] Bytes(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new FileNotFoundException($"{SourceFolder}{file}: no such level file in the program");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Reads and checks <paramref name="utf8"/>; <paramref name="file"/> names it in the problems.</summary>
    public static (LevelFile? Level, List<LevelProblem> Problems) Read(ReadOnlySpan<byte> utf8, string file, string? expectedScene)
    {
        var reader = new LevelReader(file);
        var level = LevelFile.Read(utf8, reader);
        if (level != null)
            LevelChecks.Check(level, reader, expectedScene);
        return (level, reader.Problems);
    }

    /// <summary>Every problem of every embedded file.</summary>
    public static List<LevelProblem> CheckAll()
    {
        var all = new List<LevelProblem>();
        foreach (var file in Files)
            all.AddRange(Read(Bytes(file), SourceFolder + file, SceneOf(file)).Problems);
        return all;
    }

    /// <summary>The checked level of <paramref name="scene"/>; a damaged file throws <see cref="LevelFileException"/>.</summary>
    public static LevelFile Load(string scene)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(scene, out var cached))
                return cached;
        }
        string file = FileOf(scene);
        var (level, problems) = Read(Bytes(file), SourceFolder + file, scene);
        if (level == null || problems.Count > 0)
            throw new LevelFileException(problems);
        lock (Gate)
            Cache[scene] = level;
        return level;
    }

    /// <summary>The scene names of the embedded files.</summary>
    public static IEnumerable<string> Scenes => Files.Select(SceneOf).OfType<string>();
}
