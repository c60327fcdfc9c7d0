using System.Reflection;
using System.Runtime.CompilerServices;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The text tables of the nine languages, embedded in the program as resources "Languages/" + code, one entry
/// a line: the key, "=", the text ("#" starts a comment line, a line without "=" is ignored, the two characters
/// "\n" stand for a line break, lines end with CR LF or LF).
/// </summary>
public static class LanguageTable
{
    /// <summary>The language codes there are, in the order of their flags.</summary>
    public static readonly string[] codes = { "en", "es", "de", "fr", "it", "tr", "id", "pt", "cn" };

    public const string defaultCode = "en";

    /// <summary>Each language's name in itself, in the order of <see cref="codes"/>.</summary>
    public static readonly string[] nativeNames =
    {
        "English", "Español", "Deutsch", "Français", "Italiano", "Türkçe", "Bahasa Indonesia", "Português", "中文",
    };

    private static readonly Dictionary<string, Dictionary<string, string>> Loaded = new(StringComparer.Ordinal);

    /// <summary>Flag index of a code: its place in <see cref="codes"/>, 0 (English) for any other text.</summary>
    public static int flagIndex(string? code)
    {
        int i = code == null ? -1 : Array.IndexOf(codes, code);
        return i < 0 ? 0 : i;
    }

    public static bool isKnown(string? code) => code != null && Array.IndexOf(codes, code) >= 0;

    /// <summary>Entries of a table text.</summary>
    public static Dictionary<string, string> parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        int start = 0;
        if (text.Length > 0 && text[0] == '\uFEFF')
            start = 1;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            var line = text.AsSpan(start, lineEnd - start);
            start = end + 1;
            if (line.Length == 0 || line[0] == '#')
                continue;
            int eq = line.IndexOf('=');
            if (eq < 0)
                continue;
            table[line[..eq].ToString()] = line[(eq + 1)..].ToString().Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }

    /// <summary>
    /// The table of one of the nine languages, read once from the program's resources. A code that is not one
    /// of them names no resource and gives null: codes are never turned into file names.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? load(string code)
    {
        if (!isKnown(code))
            return null;
        lock (Loaded)
        {
            if (Loaded.TryGetValue(code, out var table))
                return table;
            using var stream = typeof(LanguageTable).Assembly.GetManifestResourceStream("Languages/" + code);
            if (stream == null)
                return null;
            using var reader = new StreamReader(stream);
            table = parse(reader.ReadToEnd());
            Loaded[code] = table;
            return table;
        }
    }
}

/// <summary>
/// The translations of one running game: the table of the language stored under "_language", loaded when a
/// scene loads, so a new choice takes effect with the next scene. Any stored code other than the nine is
/// rewritten to "en". Chinese falls back to English when the host has no face with CJK glyphs.
/// </summary>
public sealed class Translations
{
    private static readonly ConditionalWeakTable<Runtime, Translations> All = new();

    [ThreadStatic]
    private static Translations? _active;

    private readonly Runtime _runtime;
    private IReadOnlyDictionary<string, string> _table = new Dictionary<string, string>();
    private bool _cjkWarned;

    private Translations(Runtime runtime)
    {
        _runtime = runtime;
        runtime.InputPolling += _ => _active = this;
        runtime.SceneLoaded += scene =>
        {
            reload();
            attachTranslators(scene);
        };
        reload();
    }

    /// <summary>The translations of <paramref name="runtime"/>; the first call starts following its scene loads.</summary>
    public static Translations For(Runtime runtime)
    {
        var t = All.GetValue(runtime, static r => new Translations(r));
        _active = t;
        return t;
    }

    /// <summary>The translations of the game last set up, loaded or stepped on this thread (the game's main thread); none once that game has ended.</summary>
    public static Translations? active => _active is { } t && !t._runtime.IsDisposed ? t : null;

    /// <summary>Code of the table in use.</summary>
    public string code { get; private set; } = LanguageTable.defaultCode;

    /// <summary>Reads "_language" and loads its table.</summary>
    public void reload()
    {
        _active = this;
        var store = _runtime.Store;
        string stored = store.GetString("_language", LanguageTable.defaultCode);
        if (store.HasKey("_language") && !LanguageTable.isKnown(stored))
        {
            _runtime.Log.Warning($"The stored language \"{stored}\" is not one of the game's languages; using English.");
            store.SetString("_language", LanguageTable.defaultCode);
            stored = LanguageTable.defaultCode;
        }
        if (!store.HasKey("_language_index"))
            store.SetInt("_language_index", 0);

        string use = LanguageTable.isKnown(stored) ? stored : LanguageTable.defaultCode;
        if (use == "cn" && _runtime.Platform.CjkFontAvailable == false)
        {
            if (!_cjkWarned)
            {
                _cjkWarned = true;
                _runtime.Log.Warning("Chinese texts need a font with CJK glyphs (Debian: fonts-droid-fallback); none was found, so the texts are shown in English.");
            }
            use = LanguageTable.defaultCode;
        }
        var table = LanguageTable.load(use) ?? LanguageTable.load(LanguageTable.defaultCode);
        if (table == null)
        {
            _runtime.Log.Error("The English text table is missing from the program.");
            table = new Dictionary<string, string>();
            use = LanguageTable.defaultCode;
        }
        _table = table;
        code = use;
    }

    /// <summary>The text of <paramref name="key"/>; empty, with a log line, when the table lacks it.</summary>
    public string translate(string key)
    {
        if (_table.TryGetValue(key, out var text))
            return text;
        _runtime.Log.Warning("There is no key with name: [" + key + "] in your text files");
        return "";
    }

    public bool hasKey(string key) => _table.ContainsKey(key);

    private static Dictionary<string, string>? _englishKeys;

    /// <summary>
    /// Gives every text of the scene whose authored words are the English text of a key a translator for
    /// that key, so menus built with English labels show in the player's language. Texts that already have
    /// a translator, and texts set by code later, are left alone.
    /// </summary>
    public static void attachTranslators(Scene scene)
    {
        var keys = _englishKeys ??= englishKeys();
        var roots = scene.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            foreach (var obj in roots[r].SelfAndDescendants())
            {
                var text = obj.GetComponent<UiText>();
                if (text == null || text.Text.Length == 0 || obj.GetComponent<Translator>() != null)
                    continue;
                if (keys.TryGetValue(text.Text, out var key))
                    obj.AddComponent(new Translator { key = key, authoredText = text.Text });
            }
        }
    }

    // English text to key, the first key of the English table for each text.
    private static Dictionary<string, string> englishKeys()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = typeof(LanguageTable).Assembly.GetManifestResourceStream("Languages/en");
        if (stream == null)
            return map;
        using var reader = new StreamReader(stream);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            string value = line[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal);
            if (value.Trim().Length > 1)
                map.TryAdd(value, line[..eq]);
        }
        return map;
    }
}
