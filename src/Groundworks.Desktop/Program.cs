using Groundworks.Content;
using Groundworks.Engine;

namespace Groundworks.Desktop;

public static class Program
{
    // Temporary: opens the demo scene; `--screenshot FILE [--frames N]` saves a picture and exits.
    public static int Main(string[] args)
    {
        var rt = new Runtime();
        rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
        rt.LoadSceneNow(DemoScene.Name);
        int shot = Array.IndexOf(args, "--screenshot"), frames = Array.IndexOf(args, "--frames");
        return WindowHost.Run(rt, new WindowOptions
        {
            ScreenshotPath = shot >= 0 ? args[shot + 1] : null,
            Frames = frames >= 0 ? long.Parse(args[frames + 1]) : 0,
        });
    }
}
