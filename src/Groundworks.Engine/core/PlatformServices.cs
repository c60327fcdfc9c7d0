namespace Groundworks.Engine;

/// <summary>Services of the host the game may call.</summary>
public sealed class PlatformServices
{
    public string Version { get; set; } = "1.0.0";

    /// <summary>Opens an address in the desktop's browser; set by the desktop host, absent headless.</summary>
    public Func<string, bool>? OpenUrl { get; set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Files the window host writes a picture of the next drawn frame to (input scripts ask for them); headless runs drop them.</summary>
    public Queue<string> ScreenshotRequests { get; } = new();

    /// <summary>The user interface's handler of scripted clicks, presses and sliders, when it has one.</summary>
    public IUiScriptTarget? UiScriptTarget { get; set; }

    /// <summary>Developer mode: developer keys and buttons, all levels, no adverts.</summary>
    public bool DeveloperMode { get; set; }

    /// <summary>
    /// True while the program drives its own input for the player (a demonstration of a task). What it does
    /// follows from what the player did before, so recordings of the player's input leave it out.
    /// </summary>
    public bool AutomaticInput { get; set; }

    /// <summary>True when running with a keyboard and mouse (the desktop), where touch-only branches give way to keys and the mouse.</summary>
    public bool HasKeyboard { get; set; } = true;

    /// <summary>Whether the host can draw Chinese, Japanese and Korean characters; null when it does not draw text (headless).</summary>
    public bool? CjkFontAvailable { get; set; }
}
