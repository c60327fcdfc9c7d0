using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Asks a returning player, now and then, to rate the game. Started by the shell in the menu scene with
/// the open count: the popup shows from the <see cref="firstOpening"/>th opening on and then every
/// <see cref="openingsBetween"/> openings, until the player rates or says no. It keeps the opening it last
/// showed at under "Rate Prompt Shown" and a 1 under "Rate Prompt Answered" once answered.
/// </summary>
public sealed class RatePrompt : Behaviour
{
    public const string shownKey = "Rate Prompt Shown";
    public const string answeredKey = "Rate Prompt Answered";

    /// <summary>The popup; hidden until it is due.</summary>
    public SceneObject? popup;

    /// <summary>Shell that opens the rating page.</summary>
    public GlobalManager? shell;

    /// <summary>Where the rate button leads.</summary>
    public string rateAddress = "";

    public int firstOpening = 3;

    public int openingsBetween = 5;

    /// <summary>Real seconds after the menu opens before the popup shows, so the menu is seen first.</summary>
    public float delay = 1.5f;

    /// <summary>Open count the prompt was last started with.</summary>
    public int openCount { get; private set; }

    /// <summary>Whether the prompt is due at <paramref name="openCount"/> openings.</summary>
    public static bool isDue(int openCount, int lastShown, bool answered, int firstOpening = 3, int openingsBetween = 5) =>
        !answered && openCount >= firstOpening && (lastShown <= 0 || openCount - lastShown >= openingsBetween);

    /// <summary>Starts the prompt with the open count; shows the popup shortly when it is due.</summary>
    public void start(int count)
    {
        openCount = count;
        var store = Runtime.Store;
        if (!isDue(count, store.GetInt(shownKey, 0), store.GetInt(answeredKey, 0) == 1, firstOpening, openingsBetween))
            return;
        store.SetInt(shownKey, count);
        StartRoutine(showLater());
    }

    private IEnumerator showLater()
    {
        yield return Wait.RealSeconds(delay);
        popup?.SetActive(true);
    }

    /// <summary>The rate button: opens the rating page; the prompt is not shown again.</summary>
    public void rateNow()
    {
        if (rateAddress.Length > 0)
            shell?.openLink(rateAddress);
        answer();
    }

    /// <summary>The later button: the prompt comes back after some more openings.</summary>
    public void later() => popup?.SetActive(false);

    /// <summary>The no-thanks button: the prompt is not shown again.</summary>
    public void never() => answer();

    private void answer()
    {
        Runtime.Store.SetInt(answeredKey, 1);
        popup?.SetActive(false);
    }
}
