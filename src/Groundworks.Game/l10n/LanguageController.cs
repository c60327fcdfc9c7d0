using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The language of the player-facing texts. Texts are looked up by key; until the language resources are
/// in, a key reads as its English text from <see cref="english"/>, or as the key itself when unknown.
/// </summary>
public sealed class LanguageController : Behaviour
{
    /// <summary>English texts of the keys the code asks for.</summary>
    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        ["PLAY"] = "PLAY",
        ["START"] = "START",
        ["LOCKED"] = "LOCKED",
        ["COMING_SOON"] = "COMING SOON",
        ["UNIT_THOUSAND"] = "K",
    };

    /// <summary>The text of <paramref name="key"/> in the chosen language.</summary>
    public static string translate(string key) => english.TryGetValue(key, out var text) ? text : key;
}

/// <summary>Puts the translation of <see cref="key"/> into the text on its object when the scene starts.</summary>
public sealed class Translator : Behaviour
{
    public string key = "";

    public override void Start()
    {
        var text = SceneObject.GetComponent<UiText>();
        if (text != null && key.Length > 0)
            text.Text = LanguageController.translate(key);
    }
}
