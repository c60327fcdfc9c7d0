using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Builds the language picker: a "Language Button" showing the flag of the stored language and, under it, a
/// drop-down of the nine flags with each language's own name ("Language en", "Language de" … for scripts).
/// </summary>
public static class LanguagePicker
{
    /// <summary>Each language's name in itself, in the order of the codes.</summary>
    public static readonly string[] nativeNames =
    {
        "English", "Español", "Deutsch", "Français", "Italiano", "Türkçe", "Bahasa Indonesia", "Português", "中文",
    };

    private const float FlagWidth = 96f, FlagHeight = 64f, CellHeight = 96f, Gap = 8f;

    /// <summary>A picker placed with its button's top-right corner at <paramref name="position"/> from the parent's top-right.</summary>
    public static LanguageController Build(Component parent, Vector2 position)
    {
        var button = Ui.Image(parent, "Language Button", Color.White, 8f)
            .At(new Vector2(1, 0), position, new Vector2(FlagWidth, FlagHeight), new Vector2(1, 0));
        return Wire(button.SceneObject);
    }

    /// <summary>
    /// Makes an existing object (a scene's "Language Button" placeholder with a rectangle) the picker: it gets
    /// the flag image, the button and the drop-down, which opens below it.
    /// </summary>
    public static LanguageController Wire(SceneObject buttonObject)
    {
        var image = buttonObject.GetComponent<UiImage>() ?? buttonObject.AddComponent(new UiImage { Color = Color.White, CornerRadius = 8f });
        var button = buttonObject.GetComponent<UiButton>() ?? buttonObject.AddComponent(new UiButton());
        var flags = Flags.All;

        var list = Ui.Image(image, "Language Flags", Ui.PanelColor, 12f);
        float width = 3 * FlagWidth + 4 * Gap + 2 * 40f;
        float height = 3 * CellHeight + 4 * Gap;
        list.At(new Vector2(1, 1), new Vector2(0, Gap), new Vector2(width, height), new Vector2(1, 0));
        list.BlocksPointer = true;

        var controller = buttonObject.AddComponent(new LanguageController
        {
            selectedLanguageImage = image,
            flags = flags,
            dropdown = list.SceneObject,
        });
        button.Clicked += controller.menuToggle;

        float cellWidth = (width - 4 * Gap) / 3f;
        for (int i = 0; i < LanguageTable.codes.Length; i++)
        {
            string code = LanguageTable.codes[i];
            int col = i % 3, row = i / 3;
            var cell = Ui.Image(list, "Language " + code, new Color(1, 1, 1, 0.06f), 8f)
                .At(Vector2.Zero, new Vector2(Gap + col * (cellWidth + Gap), Gap + row * (CellHeight + Gap)), new Vector2(cellWidth, CellHeight), Vector2.Zero);
            var flag = Ui.Image(cell, "Flag", Color.White, 4f).At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(FlagWidth * 0.75f, FlagHeight * 0.75f), new Vector2(0.5f, 0));
            flag.Texture = flags[i];
            Ui.Label(cell, "Name", nativeNames[i], 16f).At(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(cellWidth - 4, 30), new Vector2(0.5f, 1));
            var choose = cell.SceneObject.AddComponent(new UiButton());
            choose.Clicked += () => controller.languageSelected(code);
        }
        list.SceneObject.SetActive(false);
        return controller;
    }
}
