/*
 * Covers the path of a text from language file to screen: parsing a table, choosing the table for
 * the stored code, looking up keys, and changing language in the picker. The stored "_language"
 * entry decides the table when Translations is created for a runtime, so tests write it and set
 * the font flag beforehand. Two tests compare the carried tables with the English one for
 * completeness and for text left untranslated. The picker tests register a small Start scene,
 * which is built afresh on each load, so a label in the new scene shows the language in force.
 */
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Shell;

namespace Groundworks.Tests.L10n;

public class LanguageTests
{
    /// <summary>
    /// Only the first equals sign splits, so "A=b=c" gives "b=c". A backslash followed by n, two
    /// characters in the file, becomes a line break. Spaces around key and value are kept, and a
    /// leading byte order mark is dropped so that it does not become part of the first key.
    /// </summary>
    [Theory]
    [InlineData("A=one\nB=two", "A", "one")]
    [InlineData("A=one\r\nB=two\r\n", "B", "two")]
    [InlineData("# A=comment\nA=real", "A", "real")]
    [InlineData("no equals sign here\nA=x", "A", "x")]
    [InlineData("A=first line\\nsecond line", "A", "first line\nsecond line")]
    [InlineData("A=b=c", "A", "b=c")]
    [InlineData("\uFEFFA=bom", "A", "bom")]
    [InlineData("A =spaced", "A ", "spaced")]
    [InlineData("A=trailing space ", "A", "trailing space ")]
    public void The_line_format_splits_at_the_first_equals_and_reads_comments_breaks_and_line_ends(string text, string key, string expected)
    {
        var table = LanguageTable.parse(text);
        Assert.Equal(expected, table[key]);
        Assert.DoesNotContain(table.Keys, k => k.StartsWith('#') || k.Contains('\r') || k.Contains("no equals"));
    }

    [Fact]
    public void A_missing_key_reads_as_nothing_and_says_so_in_the_log()
    {
        var log = new Log();
        var lines = new List<string>();
        // Subscribed before the lookup, since the message is raised while translate runs.
        log.MessageLogged += (_, m) => lines.Add(m);
        using var runtime = new Runtime(KeyValueStore.InMemory(), log);
        Assert.Equal("", Translations.For(runtime).translate("NO_SUCH_KEY"));
        Assert.Contains("There is no key with name: [NO_SUCH_KEY] in your text files", lines);
    }

    /// <summary>
    /// Codes must match exactly, including case, so "EN" is unknown. An unknown code is replaced in
    /// the store by "en", while a missing entry is read as English and left missing.
    /// </summary>
    [Theory]
    [InlineData(null, "en", 0, null)]
    [InlineData("de", "de", 2, "de")]
    [InlineData("cn", "cn", 8, "cn")]
    [InlineData("xx", "en", 0, "en")]
    [InlineData("../../etc/passwd", "en", 0, "en")]
    [InlineData("EN", "en", 0, "en")]
    public void The_stored_language_picks_one_of_the_nine_tables_and_anything_else_becomes_english(string? stored, string used, int flag, string? storedAfter)
    {
        var store = KeyValueStore.InMemory();
        if (stored != null)
            store.SetString("_language", stored);
        using var runtime = new Runtime(store, new Log());
        var t = Translations.For(runtime);
        Assert.Equal(used, t.code);
        Assert.Equal(flag, LanguageTable.flagIndex(store.GetString("_language", "en")));
        Assert.Equal(storedAfter, store.HasKey("_language") ? store.GetString("_language") : null);
        // This entry is 0 in every case, also for "de" with flag index 2; the default of -1 makes
        // a missing entry fail.
        Assert.Equal(0, store.GetInt("_language_index", -1));
    }

    [Fact]
    public void Chinese_without_a_cjk_face_falls_back_to_english_with_one_log_line()
    {
        var log = new Log();
        var lines = new List<string>();
        log.MessageLogged += (_, m) => lines.Add(m);
        var store = KeyValueStore.InMemory();
        store.SetString("_language", "cn");
        using var runtime = new Runtime(store, log);
        // Set before Translations.For, which is where the table gets picked.
        runtime.Platform.CjkFontAvailable = false;
        var t = Translations.For(runtime);
        // Loads a second time, so that the single log line below proves the message is not
        // repeated.
        t.reload();
        Assert.Equal("en", t.code);
        Assert.Equal(LanguageTable.load("en")!["PLAY"], t.translate("PLAY"));
        Assert.Single(lines, l => l.Contains("CJK", StringComparison.Ordinal));
        // Only the table in use falls back; the player's choice stays stored.
        Assert.Equal("cn", store.GetString("_language"));
    }

    public static TheoryData<string> Codes() => new(LanguageTable.codes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_table_has_every_english_key_and_each_levels_task_messages(string code)
    {
        var table = LanguageTable.load(code)!;
        var english = LanguageTable.load("en")!;
        // A key counts as missing when it is absent, or when it is blank although English has
        // text. Blank in both is accepted.
        var missing = english.Keys.Where(k => !table.ContainsKey(k) || table[k].Trim().Length == 0 && english[k].Trim().Length > 0).ToList();
        // The reverse check, which catches misspelled or leftover keys that English lacks.
        missing.AddRange(table.Keys.Where(k => !english.ContainsKey(k)).Select(k => "unknown " + k));
        var tasks = new UIController().stageTasks;
        for (int level = 1; level <= tasks.Length; level++)
        {
            int count = int.Parse(tasks[level - 1]);
            if (count >= 999)
                continue; // the coming-soon slot has no tasks
            // The upper bound is inclusive: a level with 3 tasks needs _0 to _3, one message more
            // than it has tasks.
            for (int i = 0; i <= count; i++)
            {
                string key = "LEVEL" + level + "_" + i;
                if (!table.ContainsKey(key))
                    missing.Add(key);
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_tables_are_translated_and_chinese_is_written_in_chinese()
    {
        var english = LanguageTable.load("en")!;
        // English comes first in the codes and is skipped, as it would match itself.
        foreach (var code in LanguageTable.codes.Skip(1))
        {
            var table = LanguageTable.load(code)!;
            int same = english.Keys.Count(k => k.StartsWith("LEVEL", StringComparison.Ordinal) && table[k] == english[k]);
            Assert.True(same == 0, $"{code}: {same} task messages are still in English");
        }
        Assert.True(UiText.HasCjk(LanguageTable.load("cn")!["LEVEL1_0"]));
    }

    private static void PickerScene(Scene scene)
    {
        var shell = scene.CreateObject("Global Manager").AddComponent<GlobalManager>();
        shell.gameManager = new GameManager { mainCamera = scene.CreateObject("Camera").AddComponent(new Camera()) };
        var label = scene.CreateObject("Play Label");
        label.AddComponent(new UiText());
        label.AddComponent(new Translator { key = "PLAY" });
        var picker = scene.CreateObject("Language Picker").AddComponent(new LanguageController());
        picker.selectedLanguageImage = scene.CreateObject("Flag").AddComponent(new UiImage());
        // Built in the order of the codes, so a flag's position equals its flagIndex; German is at
        // 2.
        picker.flags = LanguageTable.codes.Select(c => new Texture("Flag " + c, 4, 4)).ToArray();
        picker.dropdown = scene.CreateObject("Flags");
    }

    [Fact]
    public void Choosing_german_stores_it_shows_its_flag_closes_the_list_and_reloads_the_scene_in_german()
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", PickerScene);
        Translations.For(w.Runtime);
        w.Open("Start");
        var picker = w.Runtime.Scene.FindComponent<LanguageController>()!;
        Assert.Same(picker.flags[0], picker.selectedLanguageImage!.Texture);
        picker.menuToggle();
        Assert.True(picker.dropdown!.ActiveSelf);

        // Stops time as a pause would. The reload waits on game time, so choosing a new language
        // has to set the scale back to 1.
        w.Runtime.Clock.TimeScale = 0;
        picker.languageSelected("de");
        Assert.Equal("de", w.Store.GetString("_language"));
        Assert.Same(picker.flags[2], picker.selectedLanguageImage.Texture);
        Assert.False(picker.menuOpened);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // Kept to compare by identity, since the reloaded scene has the same name and content.
        var before = w.Runtime.Scene;
        w.Run(1.2f);
        Assert.NotSame(before, w.Runtime.Scene);
        string play = w.Runtime.Scene.Find("Play Label")!.GetComponent<UiText>()!.Text;
        Assert.Equal(LanguageTable.load("de")!["PLAY"], play);
        // The static lookup must follow the new language too, not just the labels in the scene.
        Assert.Equal(LanguageTable.load("de")!["PLAY"], LanguageController.translate("PLAY"));
    }

    [Fact]
    public void Choosing_the_stored_language_while_game_time_is_stopped_reloads_only_once_time_runs()
    {
        using var w = new ShellWorld(s => s.SetString("_language", "fr"));
        w.Runtime.Scenes.Register("Start", PickerScene);
        w.Open("Start");
        var before = w.Runtime.Scene;
        w.Runtime.Clock.TimeScale = 0;
        w.Runtime.Scene.FindComponent<LanguageController>()!.languageSelected("fr");
        // Choosing the code already stored leaves the time scale at 0, so the pending reload makes
        // no progress however many frames run.
        w.Run(3f);
        Assert.Same(before, w.Runtime.Scene);
        w.Runtime.Clock.TimeScale = 1;
        // The request is still pending, and the same 1.2 s as in the test above is enough once
        // time runs.
        w.Run(1.2f);
        Assert.NotSame(before, w.Runtime.Scene);
    }
}
