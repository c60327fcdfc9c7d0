using System.Globalization;
using System.Numerics;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Levels;
using Xunit.Abstractions;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// A long random drive per level, headless: random keys (driving, operating, every shortcut but the pause
/// menu), on-screen controls clicked, held and slid, operating axes and drags on the view, for as long as
/// GW_SOAK_SECONDS says (20 game seconds by default; game-hours for a soak run), GW_SOAK_DRIVES drives a
/// level (1 by default) from GW_SOAK_SEED. Throughout: nothing is logged as an error (behaviour exceptions
/// are), every pose stays finite, the driven machine stays inside the world, and memory stays flat.
/// A failure names its level and seed; the same seed plays the same drive again. The drives run alone,
/// after the other tests, so the memory they measure is their own.
/// </summary>
[Collection(SoakCollection.Name)]
public class RandomInputSoakTests(ITestOutputHelper output)
{
    private static readonly string[] HeldKeys = { "W", "S", "A", "D", "F", "G", "E", "R", "T", "Y", "U", "I", "O", "P", "B", "N", "M", "Up", "Down", "Left", "Right" };

    private static readonly string[] TappedKeys =
    {
        "X", "C", "Return", "L", "K", "J", "H", "Q", "Tab", "Comma", "Period", "F5", "F6", "F7",
        "Alpha1", "Alpha2", "Alpha3", "Alpha4", "Alpha5", "Alpha6", "Alpha7", "Alpha8", "Alpha9", "Alpha0",
    };

    private static readonly string[] Buttons =
    {
        "Shift Button", "Lights Button", "Park Button", "Quick Park Button", "Hook Button", "Camera Button", "Respawn Button",
        "Vehicle Picker Button", "Close Vehicle Selection Button", "Task Info Button", "Accept Task Button",
        "Steer Buttons Method Button", "Steering Wheel Method Button", "Tilt Method Button",
        "Left Turn Signal Toggle", "Right Turn Signal Toggle", "Close Respawn Popup Button", "Refill Respawns Button",
        "Later Button", "No Thanks Button",
        "Vehicle Button 0", "Vehicle Button 1", "Vehicle Button 2", "Vehicle Button 3", "Vehicle Button 4",
        "Vehicle Button 5", "Vehicle Button 6", "Vehicle Button 7", "Vehicle Button 8", "Vehicle Button 9",
    };

    private static readonly string[] HeldButtons = { "Horn Button", "Steer Left Button", "Steer Right Button", "Hook Turn Left Button", "Hook Turn Right Button" };

    private static readonly string[] Sliders = { "Throttle", "Brake" };

    private static readonly string[] Axes = { "Vertical2", "Horizontal2", "Vertical3", "Horizontal3" };

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var scene in LevelLibrary.Scenes)
            data.Add(scene);
        return data;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_long_random_drive_keeps_every_pose_finite_inside_the_world_with_flat_memory(string scene)
    {
        int seconds = Setting("GW_SOAK_SECONDS", 20);
        int drives = Setting("GW_SOAK_DRIVES", 1);
        int baseSeed = Setting("GW_SOAK_SEED", 20270102);
        int number = int.Parse(scene["Level ".Length..], CultureInfo.InvariantCulture);
        for (int d = 0; d < drives; d++)
        {
            int seed = baseSeed + 1000 * number + d;
            string? failure = Drive(number, seed, seconds, out string summary);
            output.WriteLine($"{scene} seed {seed}: {summary}");
            Assert.True(failure == null, $"{scene}, seed {seed} (GW_SOAK_SEED={baseSeed}, drive {d}): {failure}");
        }
    }

    /// <summary>A random input script of <paramref name="seconds"/> game seconds from <paramref name="seed"/>.</summary>
    public static List<ScriptEvent> RandomScript(int seed, int seconds)
    {
        var rng = new Random(seed);
        var events = new List<ScriptEvent>();
        void add(double at, ScriptVerb verb, string name, float x = 0f, float y = 0f) => events.Add(new ScriptEvent(at, verb, name, x, y, events.Count + 1));
        string pick(string[] list) => list[rng.Next(list.Length)];

        // The drive goes in legs of 2 to 20 s, each with its throttle (mostly on) and its steering; on top of
        // that come the other keys and controls.
        string? throttle = null, steer = null;
        double nextLeg = 0.5;
        // An input script holds one on-screen control at a time; the next click, press or pedal waits
        // until it is let go (a finger on a pedal and another on a button would be two pointers).
        double controlsFreeAt = 0.0;
        for (double t = 0.5; t < seconds; t += 0.2 + rng.NextDouble() * 2.8)
        {
            double hold = 0.1 + rng.NextDouble() * 3.0;
            if (t >= nextLeg)
            {
                nextLeg = t + 2.0 + rng.NextDouble() * 18.0;
                if (throttle != null)
                    add(t, ScriptVerb.KeyUp, throttle);
                throttle = rng.Next(10) switch { 0 => null, 1 => "S", _ => "W" };
                if (throttle != null)
                    add(t, ScriptVerb.KeyDown, throttle);
                if (steer != null)
                    add(t, ScriptVerb.KeyUp, steer);
                steer = rng.Next(4) switch { 0 => "A", 1 => "D", _ => null };
                if (steer != null)
                    add(t, ScriptVerb.KeyDown, steer);
                continue;
            }
            int kind = rng.Next(50, 100);
            if (kind >= 73 && kind < 92 && t < controlsFreeAt)
                kind = 92;
            if (kind < 65)
            {
                string key = pick(HeldKeys);
                add(t, ScriptVerb.KeyDown, key);
                add(t + hold, ScriptVerb.KeyUp, key);
            }
            else if (kind < 73)
            {
                string key = pick(TappedKeys);
                add(t, ScriptVerb.KeyDown, key);
                add(t + 0.05, ScriptVerb.KeyUp, key);
            }
            else if (kind < 83)
            {
                add(t, ScriptVerb.Click, pick(Buttons));
            }
            else if (kind < 88)
            {
                string button = pick(HeldButtons);
                add(t, ScriptVerb.Press, button);
                add(t + hold, ScriptVerb.Release, button);
                controlsFreeAt = t + hold + 0.05;
            }
            else if (kind < 92)
            {
                // A pedal is held where the finger puts it and springs back when it lets go.
                string pedal = pick(Sliders);
                add(t, ScriptVerb.Slider, pedal, (float)rng.NextDouble());
                add(t + hold, ScriptVerb.Release, pedal);
                controlsFreeAt = t + hold + 0.05;
            }
            else if (kind < 96)
            {
                string axis = pick(Axes);
                add(t, ScriptVerb.Axis, axis, (float)(rng.NextDouble() * 2.0 - 1.0));
                add(t + hold, ScriptVerb.Axis, axis, 0f);
            }
            else
            {
                // A drag over the open view turns the camera.
                float x = 0.3f + 0.4f * (float)rng.NextDouble(), y = 0.3f + 0.3f * (float)rng.NextDouble();
                add(t, ScriptVerb.PointerDown, "", x, y);
                add(t + hold * 0.5, ScriptVerb.PointerMove, "", Math.Clamp(x + (float)(rng.NextDouble() - 0.5) * 0.4f, 0f, 1f), y);
                add(t + hold, ScriptVerb.PointerUp, "", x, y);
            }
        }
        return events.OrderBy(e => e.Time).ToList();
    }

    /// <summary>Plays one random drive; the first fault seen, or null. <paramref name="summary"/> tells how it went.</summary>
    public static string? Drive(int level, int seed, int seconds, out string summary)
    {
        using var rig = new TutorialLevel(level);
        var player = new ScriptPlayer(RandomScript(seed, seconds));
        rig.Runtime.InputPolling += player.Apply;
        var boundary = rig.Scene.FindComponent<WorldBoundary>();
        int frames = seconds * 60, warmUp = Math.Min(frames / 10, 60 * 60);
        long before = 0;
        float farthest = 0f;
        var start = rig.Manager.VControllerFront?.Transform.Position ?? Vector3.Zero;
        summary = "";
        for (int i = 0; i < frames; i++)
        {
            try
            {
                rig.Runtime.Frame(1 / 60f);
            }
            catch (Exception ex)
            {
                return $"frame {i} ({i / 60f:0.0} s) threw {ex}";
            }
            if (i == warmUp)
                before = GC.GetTotalMemory(forceFullCollection: true);
            if (i % 60 != 59)
                continue;
            if (rig.Runtime.Log.Errors.Count > 0)
                return $"at {i / 60f:0.0} s: {rig.Runtime.Log.Errors[0]}";
            string? pose = NonFinitePose(rig.Scene);
            if (pose != null)
                return $"at {i / 60f:0.0} s the pose of {pose} is not finite";
            var front = rig.Manager.VControllerFront;
            if (boundary != null && front != null && !boundary.Contains(front.Transform.Position))
                return $"at {i / 60f:0.0} s the driven machine is outside the world at {front.Transform.Position}";
            if (front != null)
                farthest = MathF.Max(farthest, Vector3.Distance(start, front.Transform.Position));
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        long growth = after - before;
        summary = $"{seconds} s, {farthest:0} m from the start at most, {boundary?.recoveries ?? 0} recoveries, memory {before / 1048576.0:0.0} → {after / 1048576.0:0.0} MB";
        // Flat: what the level holds after its first minute is what it holds hours later, give or take garbage.
        if (growth > FlatMemoryBytes)
            return $"memory grew by {growth / 1048576.0:0.0} MB ({summary})";
        return null;
    }

    /// <summary>Growth of the managed heap over a drive that still counts as flat.</summary>
    public const long FlatMemoryBytes = 24L * 1024 * 1024;

    private static string? NonFinitePose(Scene scene)
    {
        foreach (var body in scene.FindComponents<Rigidbody>())
        {
            if (!body.SceneObject.ActiveInHierarchy)
                continue;
            var t = body.Transform;
            if (!StoredValues.IsFinite(t.Position) || !StoredValues.IsFinite(t.Rotation) || !StoredValues.IsFinite(body.Velocity))
                return body.SceneObject.Name;
        }
        var cam = scene.MainCamera;
        if (cam != null && (!StoredValues.IsFinite(cam.Transform.Position) || !float.IsFinite(cam.FieldOfView)))
            return "the main camera";
        return null;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
