using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The language picker: a drop-down of flags that stores the chosen language code under "_language" and
/// reloads the scene behind the transition, so every text is translated anew. Also the game's entry point
/// for translations by key (<see cref="translate"/>).
/// </summary>
public sealed class LanguageController : Behaviour
{
    /// <summary>The shell, found at scene start; reloads the scene.</summary>
    public GlobalManager? globalManager;

    /// <summary>The drop-down's animation (triggers "Open" and "Close"), when it has one.</summary>
    public Animator? languageAnimator;

    /// <summary>The list of flags, shown while the drop-down is open.</summary>
    public SceneObject? dropdown;

    /// <summary>Shows the flag of the stored language.</summary>
    public UiImage? selectedLanguageImage;

    /// <summary>Shows the stored language's own name, when the picker has a label.</summary>
    public UiText? selectedLanguageLabel;

    /// <summary>One flag per language, in the order of <see cref="LanguageTable.codes"/>.</summary>
    public Texture[] flags = Array.Empty<Texture>();

    public bool menuOpened;

    /// <summary>
    /// The text of <paramref name="key"/> in the player's language; empty (with a log line) for a key the
    /// table lacks. Reads the translations of the running game on this thread, English before any is set up.
    /// </summary>
    public static string translate(string key)
    {
        var active = Translations.active;
        if (active != null)
            return active.translate(key);
        var english = LanguageTable.load(LanguageTable.defaultCode);
        return english != null && english.TryGetValue(key, out var text) ? text : "";
    }

    public override void Start()
    {
        globalManager ??= Scene!.FindComponent<GlobalManager>();
        dropdown?.SetActive(menuOpened);
        updateSelectedImage();
    }

    /// <summary>Shows the flag of the stored language (English for an absent or unknown code).</summary>
    public void updateSelectedImage()
    {
        int index = LanguageTable.flagIndex(Runtime.Store.GetString("_language", LanguageTable.defaultCode));
        if (selectedLanguageLabel != null)
            selectedLanguageLabel.Text = LanguageTable.nativeNames[index];
        if (selectedLanguageImage != null && index < flags.Length)
            selectedLanguageImage.Texture = flags[index];
    }

    /// <summary>Opens the drop-down when closed, closes it when open.</summary>
    public void menuToggle()
    {
        bool wasOpen = menuOpened;
        menuOpened = !menuOpened;
        languageAnimator?.SetTrigger(wasOpen ? "Close" : "Open");
        dropdown?.SetActive(menuOpened);
    }

    public void closeMenu()
    {
        menuOpened = false;
        languageAnimator?.SetTrigger("Close");
        dropdown?.SetActive(false);
    }

    /// <summary>
    /// Stores <paramref name="language"/> and reloads the scene, even when it did not change; a change also sets
    /// game time running, so the reload completes while the pause menu is open. Only the nine codes are stored.
    /// </summary>
    public void languageSelected(string language)
    {
        var store = Runtime.Store;
        if (!LanguageTable.isKnown(language))
        {
            Runtime.Log.Warning($"\"{language}\" is not one of the game's languages; choosing English.");
            language = LanguageTable.defaultCode;
        }
        bool changed = store.GetString("_language", "") != language;
        store.SetString("_language", language);
        updateSelectedImage();
        closeMenu();
        globalManager?.LoadLevel(Scene!.Name);
        if (changed)
            Time.TimeScale = 1f;
    }
}

/// <summary>
/// Puts the translation of <see cref="key"/> into the text on its object when it first starts (for a text in
/// a hidden panel, the first time the panel is shown).
/// </summary>
public sealed class Translator : Behaviour
{
    public string key = "";

    /// <summary>
    /// The words the text was authored with, for a translator attached to an authored text. A text that
    /// code has changed since (a button label set before its panel was first shown) keeps what the code
    /// wrote; null translates whatever the text holds.
    /// </summary>
    public string? authoredText;

    public override void Start()
    {
        if (key.Length == 0)
            return;
        var label = SceneObject.GetComponent<UiText>();
        if (label == null || (authoredText != null && label.Text != authoredText))
            return;
        label.Text = Translations.For(Runtime).translate(key);
    }
}
