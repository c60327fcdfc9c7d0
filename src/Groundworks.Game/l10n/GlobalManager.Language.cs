namespace Groundworks.Game;

// The shell's texts in the player's language, taken at every scene start (a language change reloads the scene).
public sealed partial class GlobalManager
{
    /// <summary>The thousand unit of number texts and the house adverts' texts in the player's language.</summary>
    public void updateLanguageTexts()
    {
        string unit = LanguageController.translate("UNIT_THOUSAND");
        if (unit.Length > 0)
            thousandUnit = unit;
        updateAdvertTexts();
    }
}
