/*
 * Measures how a dirt load changes the driving of simulated vehicles by playing each one twice in
 * a headless yard, empty and with a fill of 100, and comparing the two runs. DriveOnce takes a
 * truck through settling, full throttle and full brake and returns its figures as a Drive; the
 * local function Dip does the like for the loader and returns its largest nose-down angle. Both
 * press keys on the runtime's input and step the yard by sixtieths of a second, so the order of
 * key changes and runs is part of the measurement. The thresholds are mostly relative to the empty
 * run.
 */
using System.Globalization;
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Xunit.Abstractions;

namespace Groundworks.Tests.Content;

/// <summary>
/// A load weighs on the machine that carries it: a truck with a full body gets to 20 km/h later, stops
/// from it in a longer distance and sits lower on its springs than empty; a loader with a full raised
/// bucket dips its nose further when it brakes.
/// </summary>
public class LoadWeightTests(ITestOutputHelper output)
{
    /// <summary>
    /// ToTwenty is in seconds and stays NaN when 20 km/h was not reached in the throttle loop;
    /// StopDistance is in metres and At1 to At3 are km/h. RideHeight is the world height of the
    /// front object, so it has meaning only as a difference between runs of the same vehicle.
    /// </summary>
    public readonly record struct Drive(float ToTwenty, float StopDistance, float RideHeight, float At1, float At2, float At3);

    // Full throttle from rest on the yard's flat, then full brake from 20 km/h.
    private static Drive DriveOnce(int id, float fill)
    {
        // A new yard for each run keeps the load, position and speed of one run out of the next.
        using var yard = new DeveloperScene(YardScene.Name, 0.5f);
        var input = yard.Runtime.Input;
        yard.Manager.selectVehicle(id, dontSave: false);
        yard.Manager.setVehicleDump(id, fill, DumpController.Dirt);
        yard.Run(3f);
        // Read after three seconds at rest, so the springs have taken up the load set above.
        float ride = yard.Front(id).Transform.Position.Y;
        input.SetKey(Key.W, true);
        float elapsed = 0f, at1 = 0f, at2 = 0f, at3 = 0f, toTwenty = float.NaN;
        // Goes on to three seconds even when 20 km/h comes sooner, because At3 is still to be
        // sampled; gives up after twenty.
        while (elapsed < 20f && (float.IsNaN(toTwenty) || elapsed < 3f))
        {
            yard.Run(1f / 60f);
            elapsed += 1f / 60f;
            if (float.IsNaN(toTwenty) && yard.SpeedKmh >= 20f)
                toTwenty = elapsed;
            // Zero stands for not yet sampled, so each speed is taken on the first frame at or
            // past its second.
            if (at1 == 0f && elapsed >= 1f) at1 = yard.SpeedKmh;
            if (at2 == 0f && elapsed >= 2f) at2 = yard.SpeedKmh;
            if (at3 == 0f && elapsed >= 3f) at3 = yard.SpeedKmh;
            // Hold 20 km/h once reached, so the brake test starts from the same speed.
            if (!float.IsNaN(toTwenty) && yard.SpeedKmh >= 20f)
                input.SetKey(Key.W, false);
            else if (!float.IsNaN(toTwenty))
                input.SetKey(Key.W, true);
        }
        input.SetKey(Key.W, false);
        // The hold above can end just under 20 km/h; this brings the truck back up before braking
        // starts.
        while (yard.SpeedKmh < 20f)
        {
            input.SetKey(Key.W, true);
            yard.Run(1f / 60f);
        }
        input.SetKey(Key.W, false);
        var from = yard.Front(id).Transform.Position;
        input.SetKey(Key.S, true);
        yard.SecondsUntil(() => Math.Abs(yard.SpeedKmh) < 0.5f, 15f);
        input.SetKey(Key.S, false);
        var gone = yard.Front(id).Transform.Position - from;
        Assert.Empty(yard.Runtime.Log.Errors);
        // Only X and Z count, so the body pitching or sinking under the brake adds nothing to the
        // distance.
        return new Drive(toTwenty, new Vector2(gone.X, gone.Z).Length(), ride, at1, at2, at3);
    }

    [Theory]
    [InlineData(0)] // dump truck
    [InlineData(2)] // large truck
    [InlineData(3)] // small truck
    [InlineData(4)] // mining truck
    public void A_full_body_accelerates_and_stops_slower_and_sits_lower(int id)
    {
        var empty = DriveOnce(id, 0f);
        var full = DriveOnce(id, 100f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"truck {id}: 0-20 km/h {empty.ToTwenty:0.00} s empty, {full.ToTwenty:0.00} s full; km/h at 1/2/3 s {empty.At1:0.0}/{empty.At2:0.0}/{empty.At3:0.0} empty, {full.At1:0.0}/{full.At2:0.0}/{full.At3:0.0} full; stop from 20 km/h {empty.StopDistance:0.00} m empty, {full.StopDistance:0.00} m full; ride {1000f * (empty.RideHeight - full.RideHeight):0} mm lower"));
        Assert.False(float.IsNaN(full.ToTwenty), $"the full truck {id} never reached 20 km/h");
        // With 5.00 s empty, for example, the full truck must need more than 5.60 s.
        Assert.True(full.ToTwenty > empty.ToTwenty * 1.12f, $"truck {id}: full {full.ToTwenty:0.00} s against empty {empty.ToTwenty:0.00} s to 20 km/h");
        Assert.True(full.StopDistance > empty.StopDistance * 1.07f, $"truck {id}: full stops in {full.StopDistance:0.00} m, empty in {empty.StopDistance:0.00} m");
        // The full truck must sit 20 to 150 mm lower: the load has to show, but not collapse the
        // springs.
        Assert.InRange(empty.RideHeight - full.RideHeight, 0.02f, 0.15f);
    }

    [Fact]
    public void A_loader_with_a_full_raised_bucket_dips_further_when_it_brakes()
    {
        float Dip(float fill)
        {
            using var yard = new DeveloperScene(YardScene.Name, 0.5f);
            var input = yard.Runtime.Input;
            const int loader = 1;
            yard.Manager.selectVehicle(loader, dontSave: false);
            yard.Run(2.5f);
            yard.Manager.setVehicleDump(loader, fill, DumpController.Dirt);
            var m = yard.Manager.spawnedVehicles[loader].GetComponent<MachineController>()!;
            input.SetKey(Key.E, true);
            yard.SecondsUntil(() => m.loaderArmAnimationTime >= 1f, 10f);
            input.SetKey(Key.E, false);
            yard.Run(2f);
            var front = yard.Front(loader);
            // Degrees the nose points down: a forward vector with Y of -0.5 gives 30, and a raised
            // nose is negative. The clamp keeps rounding from pushing the value outside the range
            // of Asin, which would return NaN.
            float pitch(SceneObject o) => MathF.Asin(Math.Clamp(-Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation).Y, -1f, 1f)) * 180f / MathF.PI;
            // The baseline is taken with the arm already raised and the load settled, so the lean
            // at rest is not counted as dip.
            float level = pitch(front);
            input.SetKey(Key.W, true);
            yard.SecondsUntil(() => yard.SpeedKmh >= 12f, 15f);
            input.SetKey(Key.W, false);
            input.SetKey(Key.S, true);
            float most = 0f;
            // Watches two seconds of braking and keeps the peak, since the nose comes back up
            // afterwards.
            for (int i = 0; i < 120; i++)
            {
                yard.Run(1f / 60f);
                most = MathF.Max(most, pitch(front) - level);
            }
            input.SetKey(Key.S, false);
            yard.Run(3f);
            // It settles again: no rocking left.
            float after = pitch(front);
            // Two readings a second apart may differ by at most 0.2 degrees, which a machine still
            // rocking would exceed.
            yard.Run(1f);
            Assert.InRange(MathF.Abs(pitch(front) - after), 0f, 0.2f);
            return most;
        }
        float empty = Dip(0f), full = Dip(100f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loader nose dip braking from 12 km/h, arm raised: {empty:0.00} deg empty, {full:0.00} deg full"));
        Assert.True(full > empty + 0.3f, $"full {full:0.00} deg against empty {empty:0.00} deg");
    }
}
