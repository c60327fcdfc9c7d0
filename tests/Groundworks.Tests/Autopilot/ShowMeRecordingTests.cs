using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Autopilot;

public class ShowMeRecordingTests
{
    private const double Seconds = 30;

    /// <summary>Plays <paramref name="script"/> in "Level 8" headless; returns the recording and where the truck ended.</summary>
    private static (List<string> Recorded, Vector3 Truck, int Task) Play(string script)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(rt);
        rt.LoadSceneNow("Level 8");
        var player = new ScriptPlayer(InputScript.Parse(script, "show-me.txt"));
        var recorder = new ScriptRecorder();
        rt.InputPolling += r =>
        {
            player.Apply(r);
            recorder.Capture(r);
        };
        HeadlessHost.Run(rt, seconds: Seconds);
        var gm = rt.Scene.FindComponent<GameManager>()!;
        var tasks = rt.Scene.FindComponent<TaskManager>()!;
        return (recorder.Lines.ToList(), gm.spawnedVehicles[3].Transform.Position, tasks.currentTask);
    }

    [Fact]
    public void A_recorded_show_me_replays_to_the_same_place_without_its_own_keys()
    {
        var first = Play("1 key down Escape\n1.1 key up Escape\n2 click Show Me Button\n");
        Assert.Equal(1, first.Task); // the demonstration accepted the task and parked the truck

        // The click that started it is in the recording; the keys the demonstration held are not.
        Assert.Contains(first.Recorded, l => l.EndsWith("click Show Me Button", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Recorded, l => l.Contains("key down W", StringComparison.Ordinal));
        Assert.DoesNotContain(first.Recorded, l => l.Contains("Accept Task Button", StringComparison.Ordinal));

        var again = Play(string.Join('\n', first.Recorded) + "\n");
        Assert.Equal(1, again.Task);
        Assert.Equal(first.Truck, again.Truck);
    }
}
