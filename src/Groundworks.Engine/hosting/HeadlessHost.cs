namespace Groundworks.Engine;

/// <summary>
/// Runs frames without a window or sound at a fixed frame duration, so a run with the same input gives
/// the same world every time.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultFrameDuration = 1f / 60f;

    /// <summary>
    /// Steps frames until <paramref name="frames"/> frames ran or <paramref name="seconds"/> of game time passed
    /// (whichever is given and comes first; neither = until something asks to quit), or the game asks to quit.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public static long Run(Runtime runtime, long frames = 0, double seconds = 0, float frameDuration = DefaultFrameDuration, Func<Runtime, bool>? stop = null)
    {
        runtime.Headless = true;
        long ran = 0;
        while (true)
        {
            if (frames > 0 && ran >= frames)
                break;
            if (seconds > 0 && runtime.Clock.GameTimeExact >= seconds - 1e-9)
                break;
            if (runtime.Platform.QuitRequested || (stop != null && stop(runtime)))
                break;
            if (frames <= 0 && seconds <= 0 && stop == null && ran >= 60L * 60 * 60 * 24)
                break;
            runtime.Frame(frameDuration);
            runtime.Platform.ScreenshotRequests.Clear(); // nothing is drawn without a window
            ran++;
        }
        return ran;
    }
}
