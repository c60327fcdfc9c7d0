using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

/// <summary>Each of the ten machines, driven with the keys in the yard: speed up, stop, hold on the slope.</summary>
public class YardDriveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Each_machine_reaches_20_kmh_stops_and_holds_on_the_slope(int id)
    {
        using var yard = new DeveloperScene(YardScene.Name, 0.5f);
        var input = yard.Runtime.Input;
        Assert.Equal(-1, yard.Manager.currentVehicle);

        yard.Manager.selectVehicle(id, dontSave: false);
        yard.Run(2.5f); // the engine-start pause holds the handbrake for 1.8 s
        var start = yard.Front(id).Transform.Position;
        Assert.InRange(start.Y, -0.3f, 3.0f); // standing on the ground, not sunk, not flown off
        Assert.InRange(Math.Abs(yard.SpeedKmh), 0f, 0.5f);

        // The tracked excavator drives on its two track keys, every other machine on W.
        Key[] forward = id == 7 ? new[] { Key.F, Key.G } : new[] { Key.W };
        foreach (var k in forward)
            input.SetKey(k, true);
        float toSpeed = yard.SecondsUntil(() => yard.SpeedKmh >= 20f, 20f);
        foreach (var k in forward)
            input.SetKey(k, false);
        Assert.True(yard.SpeedKmh >= 20f, $"machine {id} reached only {yard.SpeedKmh:0.0} km/h");
        Assert.InRange(toSpeed, 1.0f, 15f); // heavy machines take a moment, but get there
        var moved = yard.Front(id).Transform.Position - start;
        Assert.True(moved.Z > 3f, $"machine {id} should drive forward (+Z), moved {moved}");
        Assert.True(Math.Abs(moved.X) < moved.Z * 0.25f, $"machine {id} drifted sideways {moved}");

        input.SetKey(Key.S, true);
        float toStop = yard.SecondsUntil(() => Math.Abs(yard.SpeedKmh) < 0.5f, 10f);
        input.SetKey(Key.S, false);
        Assert.True(Math.Abs(yard.SpeedKmh) < 0.5f, $"machine {id} did not stop: {yard.SpeedKmh:0.0} km/h");
        Assert.InRange(toStop, 0.3f, 6f);

        // Onto the slope, on its place there, and let it settle on the handbrake.
        yard.Manager.StartRoutine(yard.Manager.moveVehicleToPlaceholder(id, 2, false));
        yard.Run(4f);
        var parked = yard.Front(id).Transform.Position;
        yard.Run(10f);
        var creep = Vector3.Distance(parked, yard.Front(id).Transform.Position);
        Assert.True(creep < 0.05f, $"machine {id} crept {creep * 1000f:0} mm on the slope");
        Assert.True(yard.Manager.enableHandbrakes);
        Assert.Empty(yard.Runtime.Log.Errors);
    }
    public static readonly object[][] SteeringRows =
    {
        new object[] { 0 },
        new object[] { 1 }, // articulated: the joint bends
        new object[] { 3 },
        new object[] { 5 },
        new object[] { 6 }, // with its trailer
        new object[] { 7 }, // tracked: the right track stands
        new object[] { 8 },
    };

    public static IEnumerable<object[]> SteeringShare(int part) => TestRows.Share(SteeringRows, part, 3);

    [Theory]
    [MemberData(nameof(SteeringShare), 0)]
    public void Steering_right_turns_each_machine_to_the_right(int id) => Steering(id);

    internal static void Steering(int id)
    {
        using var yard = new DeveloperScene(YardScene.Name, 0.5f);
        yard.Manager.selectVehicle(id, dontSave: false);
        yard.Run(2.5f);
        var input = yard.Runtime.Input;
        Key[] keys = id == 7 ? new[] { Key.F } : new[] { Key.W, Key.D };
        foreach (var k in keys)
            input.SetKey(k, true);
        yard.Run(3f);
        foreach (var k in keys)
            input.SetKey(k, false);
        var forward = yard.Front(id).Transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        Assert.True(yaw > 10f, $"machine {id} should have turned right (clockwise from above), heading {yaw:0} degrees");
    }
}

/// <summary>Share 2 of 3 of <see cref="YardDriveTests"/>'s rows of <c>Steering_right_turns_each_machine_to_the_right</c>, in a class of its own so the parallel runner spreads them.</summary>
public class YardDriveTests2
{
    [Theory]
    [MemberData(nameof(YardDriveTests.SteeringShare), 1, MemberType = typeof(YardDriveTests))]
    public void Steering_right_turns_each_machine_to_the_right(int id) => YardDriveTests.Steering(id);
}

/// <summary>Share 3 of 3 of <see cref="YardDriveTests"/>'s rows of <c>Steering_right_turns_each_machine_to_the_right</c>, in a class of its own so the parallel runner spreads them.</summary>
public class YardDriveTests3
{
    [Theory]
    [MemberData(nameof(YardDriveTests.SteeringShare), 2, MemberType = typeof(YardDriveTests))]
    public void Steering_right_turns_each_machine_to_the_right(int id) => YardDriveTests.Steering(id);
}
