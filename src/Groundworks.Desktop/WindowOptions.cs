namespace Groundworks.Desktop;

/// <summary>What the command line asks of the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    /// <summary>Save a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public long Frames { get; set; }

    /// <summary>Stop after this much game time in seconds (0 = no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>
    /// Seconds of game time each drawn frame steps (0 = the time the frame really took). A replayed input
    /// script sets the headless host's step, so the script plays the same in the window on any machine.
    /// </summary>
    public float FixedFrameDuration { get; set; }
}
