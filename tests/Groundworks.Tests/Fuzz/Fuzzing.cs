using System.Diagnostics;
using CsCheck;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// How long the fuzz tests run and how a failure is found again. In the suite each runs a brief number of
/// cases; <c>GW_FUZZ_ITERATIONS</c> sets how many (a long run: tens of thousands), <c>GW_FUZZ_SEED</c> repeats
/// the case of a failure, whose seed CsCheck prints in the failure's message. Every case also stays within a
/// generous guard of time and allocation, so a case that grows without bound fails with its seed instead
/// of taking the machine with it.
/// </summary>
public static class Fuzzing
{
    public static int Iterations(int brief) =>
        int.TryParse(Environment.GetEnvironmentVariable("GW_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : brief;

    public static string? Seed => Environment.GetEnvironmentVariable("GW_FUZZ_SEED") is { Length: > 0 } s ? s : null;

    /// <summary>Most one case may allocate, on its own thread, and how long it may take.</summary>
    public const long AllocationGuard = 2L << 30;

    public static readonly TimeSpan TimeGuard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// With <c>GW_FUZZ_TALLY</c> naming a file, failures are counted instead of thrown and one line per run
    /// ("name: tries, failures, the first") is added to that file: how a build is measured before a fix.
    /// </summary>
    public static string? TallyFile => Environment.GetEnvironmentVariable("GW_FUZZ_TALLY") is { Length: > 0 } s ? s : null;

    /// <summary>Runs <paramref name="check"/> over <paramref name="brief"/> (or GW_FUZZ_ITERATIONS) cases of <paramref name="gen"/>, one thread.</summary>
    public static void Run<T>(Gen<T> gen, Action<T> check, Func<T, string> print, int brief, string name, Func<string>? note = null)
    {
        if (TallyFile is not { } tally)
        {
            gen.Sample(t => Guarded(t, check, print), seed: Seed, iter: Iterations(brief), threads: 1, print: print);
            return;
        }
        int tries = 0, failures = 0;
        string? first = null;
        gen.Sample(t =>
        {
            tries++;
            try
            {
                Guarded(t, check, print);
            }
            catch (Exception ex)
            {
                failures++;
                first ??= $"{print(t)}: {ex.GetType().Name}: {ex.Message.Split('\n')[0]}";
            }
        }, seed: Seed, iter: Iterations(brief), threads: 1, print: print);
        lock (TallyGate)
            File.AppendAllText(tally, $"{name}: {tries} tries, {failures} failures{(note != null ? ", " + note() : "")}{(first != null ? "; first: " + first : "")}{Environment.NewLine}");
    }

    private static readonly object TallyGate = new();

    private static void Guarded<T>(T t, Action<T> check, Func<T, string> print)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        check(t);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (used > AllocationGuard)
            throw new Xunit.Sdk.XunitException($"{print(t)}: allocated {used >> 20} MiB, past the guard of {AllocationGuard >> 20} MiB");
        if (clock.Elapsed > TimeGuard)
            throw new Xunit.Sdk.XunitException($"{print(t)}: took {clock.Elapsed.TotalSeconds:F0} s, past the guard of {TimeGuard.TotalSeconds:F0} s");
    }
}
