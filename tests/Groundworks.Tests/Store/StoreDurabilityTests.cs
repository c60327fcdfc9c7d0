using System.Diagnostics;
using Groundworks.Engine;

namespace Groundworks.Tests.Store;

public class StoreDurabilityTests
{
    private const int KeysPerFrame = 300;
    private const int FramesBeforeKill = 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Kills a process in the middle of a stream of 300-key frames, three times over the same file. After
    /// every kill the store must open as it is (nothing moved aside), hold at least the last frame the
    /// writer reported as committed, and hold one whole frame: every key carries the same frame number.
    /// </summary>
    [Fact]
    public void KilledWriterLeavesEveryCommittedFrameWhole()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        int previousFrame = 0;

        for (int round = 0; round < 3; round++)
        {
            int lastPrinted = RunWriterAndKill(path);

            var log = new Log();
            using var store = KeyValueStore.Open(path, log);
            Assert.Empty(log.Errors);
            Assert.Empty(Directory.GetFiles(dir.DirectoryPath, "*.damaged-*"));

            int frame = store.GetInt("frame", -1);
            Assert.True(frame >= lastPrinted, $"round {round}: stored frame {frame}, writer had committed {lastPrinted}");
            Assert.True(frame > previousFrame, $"round {round}: frame {frame} did not continue from {previousFrame}");
            for (int i = 0; i < KeysPerFrame; i++)
                Assert.Equal(frame, store.GetInt("k" + i, -1));
            previousFrame = frame;
        }
    }

    /// <summary>Starts the writer on <paramref name="path"/>, kills it once it has committed a few frames and
    /// returns the last frame it reported.</summary>
    private static int RunWriterAndKill(string path)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "storewriter", "Groundworks.StoreWriter.dll");
        Assert.True(File.Exists(writer), "writer not built next to the tests: " + writer);

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        var printed = new List<int>();
        var errors = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                lock (printed) printed.Add(int.Parse(line));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };

        process.Start();
        try
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var waited = Stopwatch.StartNew();
            while (Count(printed) < FramesBeforeKill)
            {
                Assert.False(process.HasExited, "writer exited early: " + errors);
                Assert.True(waited.Elapsed < Patience, "writer too slow: " + errors);
                Thread.Sleep(1);
            }

            // Land at an arbitrary point inside a frame rather than right after a report.
            Thread.SpinWait(Random.Shared.Next(0, 200_000));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        lock (printed)
            return printed[^1];
    }

    private static int Count(List<int> printed)
    {
        lock (printed)
            return printed.Count;
    }
}
