using Groundworks.Engine;

namespace Groundworks.Game;

// The game manager's hook into quality adaptation, called at the end of every scene start.
public sealed partial class GameManager
{
    /// <summary>The device rating; the running game's own when not set.</summary>
    public DeviceRating? deviceRating;

    /// <summary>Text of the quality notice; its parent object is the notice panel. Optional.</summary>
    public UiText? autoQualityText;

    /// <summary>
    /// Until the player first continues a game, rates the machine at every scene start, shows which quality was
    /// chosen and applies that preset; afterwards the stored rating stands and the notice stays hidden.
    /// </summary>
    public void autoSettings()
    {
        var store = Runtime.Store;
        float rating = store.GetFloat("DEVICE PERFORMANCE RATING", -99f);
        if (autoQualityText != null)
            autoQualityText.Text = "";
        // A choice the player made in the settings always wins over the rating.
        if ((rating == -99f || store.GetInt("Returning player", 0) == 0) && !UIController.playerChoseGraphics(store))
        {
            float score = (deviceRating ??= DeviceRating.For(Runtime)).Detect();
            var (bandKey, preset) = QualityPresets.band(score);
            if (autoQualityText != null)
            {
                autoQualityText.Text = LanguageController.translate("QUALITY_TEXT_1") + LanguageController.translate(bandKey)
                    + LanguageController.translate("QUALITY_TEXT_2");
            }
            store.SetFloat("DEVICE PERFORMANCE RATING", score);
            QualityPresets.store(Runtime.Store, preset);
            (globalManager ?? Scene?.FindComponent<GlobalManager>())?.loadSettings();
        }
        else
        {
            autoQualityText?.SceneObject.Parent?.SetActive(false);
        }
    }
}
