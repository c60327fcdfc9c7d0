using Groundworks.Engine;

namespace Groundworks.Tests.Game;

public class PerFrameAllocationTests
{
    [Theory]
    [InlineData(0)] // truck
    [InlineData(1)] // articulated loader
    [InlineData(5)] // excavator
    [InlineData(7)] // tracked excavator
    [InlineData(8)] // crane
    public void Driving_and_operating_in_the_cab_allocates_nothing_per_frame(int vehicle)
    {
        using var w = GameWorld.Driving(vehicle);
        w.Manager.toggleCamera("AttachTo");
        var input = w.Runtime.Input;
        input.GamepadConnected = true;
        input.SetPadAxis(PadAxis.RightY, 0.5f);
        input.SetPadAxis(PadAxis.LeftX, 0.3f);
        input.SetKey(Key.E, true);
        input.SetKey(Key.W, true);
        w.Manager.pressingHorn = true;
        w.Manager.leftSignalLights = true;
        w.Run(0.5f);

        // A real per-frame allocation shows in every window; one-off work of the runtime (a method
        // compiled again at a higher tier, a list growing once) shows in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Run(1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// The busiest levels as a player finds them, their traffic on the roads and every machine parked: after
    /// the first seconds nothing in a frame allocates. Allocations that come only now and then (a list that
    /// grows as traffic reaches new ground) show in a long run of short windows, so most windows must be clean;
    /// one-off work of the runtime (a method compiled again at a higher tier) may spoil one.
    /// </summary>
    [Theory]
    [InlineData("Level 6")]
    [InlineData("Level 19")]
    public void A_level_at_rest_allocates_nothing_per_frame(string level)
    {
        using var w = TestWorld.Game(level);
        w.Run(5f);
        var spoiled = new List<string>();
        for (int window = 0; window < 20; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Run(1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0)
                spoiled.Add($"{allocated} B in second {window + 5}");
        }
        Assert.True(spoiled.Count <= 1, string.Join(", ", spoiled));
    }
}
