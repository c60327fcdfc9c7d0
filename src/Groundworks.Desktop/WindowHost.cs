using Groundworks.Engine;

namespace Groundworks.Desktop;

// Stand-in until the window host lands.
public static class WindowHost
{
    public static int Run(Runtime runtime, WindowOptions options, Action<Runtime>? beforeStep = null, Action<Runtime>? afterFrame = null)
    {
        HeadlessHost.Run(runtime, options.Frames == 0 ? 3 : options.Frames);
        return 0;
    }
}
