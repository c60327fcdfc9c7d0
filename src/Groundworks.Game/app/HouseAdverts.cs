using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// What the house adverts show: the game's own driving tips and previews of the main levels, in the player's
/// language, with a small generated picture per level.
/// </summary>
public static class HouseAdverts
{
    /// <summary>Keys of the tips shown on banners and cards.</summary>
    public static readonly string[] tipKeys = { "AD_TIP_1", "AD_TIP_2", "AD_TIP_3", "AD_TIP_4", "AD_TIP_5", "AD_TIP_6" };

    /// <summary>Level numbers previewed on the cards (the main levels).</summary>
    public static readonly int[] previewLevels = { 1, 2, 3, 4, 5, 6, 7, 19 };

    private static readonly Dictionary<int, Texture> Pictures = new();

    /// <summary>Puts the tips, level previews and card texts of the current language into the provider.</summary>
    public static void fill(AdvertProvider provider, string[] stageNames)
    {
        var settings = provider.Settings;
        settings.CloseLabel = LanguageController.translate("AD_CLOSE");
        settings.AdvertLabel = LanguageController.translate("AD_LABEL");
        settings.CountdownLabel = LanguageController.translate("AD_COUNTDOWN");
        settings.RewardLabel = LanguageController.translate("AD_REWARD_EARNED");

        var content = provider.Content;
        content.Clear();
        string tipTitle = LanguageController.translate("AD_TIP_TITLE");
        string preview = LanguageController.translate("AD_PREVIEW");
        for (int i = 0; i < tipKeys.Length; i++)
        {
            content.Add(new HouseAdvert(tipTitle, LanguageController.translate(tipKeys[i]), null, new Color(0.98f, 0.72f, 0.12f)));
            int level = previewLevels[i % previewLevels.Length];
            if (level - 1 < stageNames.Length)
                content.Add(new HouseAdvert(stageNames[level - 1], preview, picture(level)));
        }
    }

    /// <summary>A small picture of a level: sky, hills and ground in the level's colours, with a heap in front.</summary>
    public static Texture picture(int level)
    {
        // Shared by every game in the process (tests run several at once): made and kept under a lock.
        lock (Pictures)
        {
            if (!Pictures.TryGetValue(level, out var made))
                Pictures[level] = made = paint(level);
            return made;
        }
    }

    private static Texture paint(int level)
    {
        const int w = 192, h = 64;
        var tex = new Texture("Level Preview " + level, w, h) { Repeat = false };
        float hue = level * 0.137f % 1f;
        var sky = Color.Lerp(new Color(0.45f, 0.65f, 0.9f), new Color(0.9f, 0.7f, 0.5f), hue * 0.5f);
        var hill = Color.Lerp(new Color(0.35f, 0.5f, 0.3f), new Color(0.55f, 0.45f, 0.35f), hue);
        var ground = Color.Lerp(new Color(0.6f, 0.5f, 0.35f), new Color(0.45f, 0.42f, 0.4f), 1f - hue);
        var heap = new Color(0.98f, 0.72f, 0.12f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w, v = y / (float)h;
                float hillTop = 0.45f + 0.12f * MathF.Sin(u * 9f + level) + 0.06f * MathF.Sin(u * 23f);
                float heapTop = 0.92f - 0.35f * MathF.Max(0f, 1f - MathF.Abs(u - 0.7f) * 6f);
                Color c = v > heapTop ? heap : v > 0.78f ? ground : v > hillTop ? hill : Color.Lerp(sky, Color.White, v);
                tex.SetPixel(x, y, c);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}
