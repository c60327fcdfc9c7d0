/*
 * Times whole engine frames on a scene built in code, without drawing to a window, and reports the
 * median milliseconds and the bytes allocated per frame. Run builds the scene, lets Warmup repeat
 * the frame call, then times each frame on its own into an array. Stats turns such arrays into a
 * median and serves other benches in this namespace too.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>One headless frame of a scene of 2,000 objects, 200 of them with a behaviour that moves them.</summary>
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;

        public override void Update()
        {
            _angle += 30f * Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
        }
    }

    public static void Run(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.LoadSceneNow("bench", s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 30, -60);
            cam.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            cam.AddComponent<Camera>();
            var mat = new Material("m", Color.White);
            // Each group is one spinning parent with nine still children, so 200 × 10 gives the
            // 2,000 objects; the camera comes on top.
            for (int i = 0; i < 200; i++)
            {
                var group = s.CreateObject("Group " + i);
                // Integer division makes rows of 20 spaced 4 apart: i = 45 gives x = 5 × 4 − 40 =
                // −20 and z = 2 × 4 − 20 = −12.
                group.Transform.LocalPosition = new Vector3(i % 20 * 4 - 40, 0, i / 20 * 4 - 20);
                group.AddComponent<Spinner>();
                for (int j = 0; j < 9; j++)
                {
                    var part = group.AddChild("Part " + j);
                    part.Transform.LocalPosition = new Vector3(j % 3, j / 3, 0);
                    part.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = mat });
                }
            }
        });
        Warmup.Run(_ => rt.Frame(1 / 60f));

        const int frames = 3000;
        // Allocated before the counter is read, so the array is not charged to the frames.
        var samples = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            rt.Frame(1 / 60f);
            samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        report("frame.2000objects.median", Stats.Median(samples), "ms");
        report("frame.2000objects.alloc", allocated / (double)frames, "B/frame");
    }
}

public static class Stats
{
    public static double Median(double[] values)
    {
        // Sorts a copy so the caller's array keeps its order.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int n = copy.Length;
        return n == 0 ? 0 : n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }
}
