using System.Diagnostics;
using System.Runtime;

namespace Groundworks.Bench;

/// <summary>
/// Runs frames until the JIT has settled, so a frame figure measures the optimised code a game reaches after
/// its first seconds rather than code still on its way up the compilation tiers. On a busy machine the
/// background recompiles can take many seconds; measured too early, a frame showed four to five times its
/// settled cost.
/// </summary>
public static class Warmup
{
    /// <summary>
    /// Runs <paramref name="frame"/> at least <paramref name="least"/> times, then until no method has been
    /// compiled for <paramref name="quietSeconds"/> of wall time (at most <paramref name="maxSeconds"/>).
    /// Returns the number of frames run.
    /// </summary>
    public static int Run(Action<int> frame, int least = 300, double quietSeconds = 0.5, double maxSeconds = 30)
    {
        int n = 0;
        for (; n < least; n++)
            frame(n);
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed.TotalSeconds < quietSeconds && total.Elapsed.TotalSeconds < maxSeconds)
        {
            frame(n++);
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
        return n;
    }
}
