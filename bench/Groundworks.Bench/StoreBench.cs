/*
 * Times the saved-state store and its codec, and passes the median of each measurement to the
 * caller's report callback. Run works through four measurements in turn: two open a file-backed
 * store in a temporary directory of their own and remove it afterwards, and two share one
 * in-memory store through a single codec. Each measurement runs some iterations whose times are
 * dropped, then fills a sample array that Median reduces to one number. Preparing the data stays
 * outside the stopwatch, so the figures cover just the commit, the backup or the codec calls.
 */
using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// Costs of the saved state store on the frame path: committing a frame that changed 300 keys to a file
/// (goal 5 ms), and encoding and decoding one position through the codec (goal 1 µs each). Also the save
/// point a level start or finish makes (checkpoint and a new backup) of a store of 2,000 keys, which runs
/// outside the frame path but should stay well under a frame.
/// </summary>
public static class StoreBench
{
    private const int KeysPerFrame = 300;
    private const int CommitWarmup = 50;
    private const int CommitSamples = 300;
    /// <summary>
    /// One codec call is too short to time alone, so a whole batch is timed and divided by this
    /// count: a batch of 800 µs gives 0.8 µs per call.
    /// </summary>
    private const int CodecBatch = 1000;
    private const int CodecWarmupBatches = 500;
    private const int CodecSamples = 200;

    /// <summary>Reports (name, median, unit) for each measurement.</summary>
    public static void Run(Action<string, double, string> report)
    {
        report("store.commit_300_keys_file", MedianCommitMilliseconds(), "ms");
        report("store.backup_2000_keys", MedianBackupMilliseconds(), "ms");

        using var store = KeyValueStore.InMemory();
        var codec = new StoreCodec(store);
        report("store.codec_set_vector", MedianCodecMicroseconds(codec, encode: true), "us");
        report("store.codec_get_vector", MedianCodecMicroseconds(codec, encode: false), "us");
    }

    private static double MedianCommitMilliseconds()
    {
        string directory = Path.Combine(Path.GetTempPath(), $"groundworks-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var keys = new string[KeysPerFrame];
            // The vehicle index makes each key distinct while the animation number cycles from 1
            // to 14; i = 14 gives "Animation1 Time - Vehicle 14 - Level 3".
            for (int i = 0; i < keys.Length; i++)
                keys[i] = "Animation" + (i % 14 + 1) + " Time - Vehicle " + i + " - Level 3";

            var samples = new double[CommitSamples];
            // Declared inside the try, so the store is disposed before the finally block deletes
            // the directory that holds its file.
            using var store = KeyValueStore.Open(Path.Combine(directory, "store.db"));
            for (int frame = 0; frame < CommitWarmup + CommitSamples; frame++)
            {
                // Every frame writes new values, so every key really is rewritten.
                foreach (string key in keys)
                    store.SetFloat(key, frame * 0.001f);

                // The clock starts after the 300 SetFloat calls, so the sample holds the cost of
                // Commit alone.
                long start = Stopwatch.GetTimestamp();
                store.Commit();
                double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (frame >= CommitWarmup)
                    samples[frame - CommitWarmup] = elapsed;
            }

            return Median(samples);
        }
        finally
        {
            // A failed delete must not cost the measurement its result. DirectoryNotFoundException
            // is an IOException too, so a directory that was never created also passes quietly.
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double MedianBackupMilliseconds()
    {
        string directory = Path.Combine(Path.GetTempPath(), $"groundworks-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(directory, "store.db"), new Log());
            for (int i = 0; i < 2000; i++)
                store.SetString("Position - Vehicle " + i + " - Level 3", "AAAAAAAAAAAAAAAAAAAAAA==");
            var samples = new double[20];
            // Samples -3 to -1 are warmup: 23 backups run and the last 20 are kept.
            for (int sample = -3; sample < samples.Length; sample++)
            {
                // Gives the store a changed value before each backup, outside the timed span.
                store.SetInt("frame", sample);
                long start = Stopwatch.GetTimestamp();
                store.BackUp();
                if (sample >= 0)
                    samples[sample] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            return Median(samples);
        }
        finally
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double MedianCodecMicroseconds(StoreCodec codec, bool encode)
    {
        const string Key = "Position - Excavator - Level 3";
        // Stores a value first, so that the decoding run has something to read under the key
        // instead of falling back to Vector3.Zero.
        codec.SetVector(Key, new Vector3(12.5f, 0.75f, -40.25f));
        var samples = new double[CodecSamples];
        float sink = 0;
        for (int batch = 0; batch < CodecWarmupBatches + CodecSamples; batch++)
        {
            long start = Stopwatch.GetTimestamp();
            if (encode)
            {
                // X follows i, so successive calls encode different vectors.
                for (int i = 0; i < CodecBatch; i++)
                    codec.SetVector(Key, new Vector3(i, 0.75f, -40.25f));
            }
            else
            {
                for (int i = 0; i < CodecBatch; i++)
                    sink += codec.GetVector(Key, Vector3.Zero).X;
            }

            double elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds / CodecBatch;
            if (batch >= CodecWarmupBatches)
                samples[batch - CodecWarmupBatches] = elapsed;
        }

        // Uses the sum of the decoded values, so the JIT can't treat the reads as dead code.
        GC.KeepAlive(sink);
        return Median(samples);
    }

    /// <summary>
    /// Sorts the caller's array in place, so the order of the samples is lost. The array must not
    /// be empty. With 300 samples the result is the mean of sorted elements 149 and 150; an odd
    /// count gives the middle element itself.
    /// </summary>
    private static double Median(double[] samples)
    {
        Array.Sort(samples);
        int middle = samples.Length / 2;
        return samples.Length % 2 == 1 ? samples[middle] : (samples[middle - 1] + samples[middle]) / 2;
    }
}
