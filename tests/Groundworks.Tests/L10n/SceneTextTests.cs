/*
 * Loads the start scene and up to three level scenes with German stored as the language, and looks
 * for visible wording that would stay untranslated. Scenes supplies the names, and the test walks
 * each scene's object tree, collecting texts that have letters, are not in Literal and lack a
 * Translator on the same object. It then runs one frame and compares a real label with the German
 * table.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.L10n;

public class SceneTextTests
{
    // Texts that stay as they are in every language: the game's name, level names, units and key letters.
    private static readonly HashSet<string> Literal = new(new UIController().stageNames.Concat(LanguageTable.nativeNames).Concat(new[] { "GROUNDWORKS", "km/h", "mph", "L+R" }), StringComparer.Ordinal);

    public static TheoryData<string> Scenes()
    {
        // This runtime only serves to list the registered scene names; the test builds its own.
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(runtime);
        var data = new TheoryData<string>();
        data.Add(StartScene.Name);
        foreach (var name in runtime.Scenes.Names.Where(n => n.StartsWith("Level ", StringComparison.Ordinal)).Take(3))
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_authored_text_of_the_menus_and_the_driving_screen_is_translated(string sceneName)
    {
        // The language must be in the store before the runtime that reads from it loads the scene.
        var store = KeyValueStore.InMemory();
        store.SetString("_language", "de");
        store.SetInt("New Game Showed", 1);
        using var runtime = new Runtime(store, new Log());
        GameContent.Register(runtime);
        runtime.LoadSceneNow(sceneName);
        var untranslated = new List<string>();
        foreach (var root in runtime.Scene.Roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                var text = obj.GetComponent<UiText>();
                // Skips texts with nothing to translate: one character, digits or signs only, or
                // an exact, case-sensitive match in Literal.
                if (text == null || text.Text.Length < 2 || !text.Text.Any(char.IsLetter) || Literal.Contains(text.Text))
                    continue;
                if (obj.GetComponent<Translator>() == null)
                    untranslated.Add(obj.Name + ": " + text.Text);
            }
        }
        Assert.Empty(untranslated);

        runtime.Frame(1 / 60f);
        var newGame = runtime.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(o => o.Name == "New Game Button");
        // Scenes without the button skip this check.
        if (newGame != null)
            Assert.Equal(LanguageTable.load("de")!["UI_NEW_GAME"], newGame.FindChild("Label")!.GetComponent<UiText>()!.Text);
    }
}
