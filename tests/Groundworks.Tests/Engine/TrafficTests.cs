/*
 * Drives the traffic system over simulated time and checks spacing, speed, stopping for obstacles
 * and memory use. Roads builds the scene: a spline road, a car template and a TrafficSystem that
 * fills the container with cars. Tests call Run to step 60 frames per simulated second, with an
 * optional check after each frame, and read the results from the cars. Disposing Roads also
 * asserts that the runtime logged no errors.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

/// <summary>Road traffic on code-built roads: a loop and a straight road with a machine standing on it.</summary>
public class TrafficTests
{
    /// <summary>
    /// A layer index; ObstacleLayers takes it as a bit mask, 1 &lt;&lt; 8 = 256. An obstacle needs
    /// this layer to be noticed by the cars.
    /// </summary>
    private const int MachineLayer = 8;

    private sealed class Roads : IDisposable
    {
        public readonly Runtime Runtime = new(KeyValueStore.InMemory(), new Log());
        public TrafficSystem Traffic = null!;
        public SceneObject Container = null!;

        public Roads(Vector3[] points, bool closed, int cars, Action<Scene>? more = null)
        {
            Runtime.LoadSceneNow("Level 8", s =>
            {
                var roads = s.CreateObject("Roads");
                // The offset makes road points differ from world positions, so code that ignores
                // the road's transform would fail. World x is the point's x plus 5.
                roads.Transform.Position = new Vector3(5f, 0f, 0f);
                roads.AddChild("Road").AddComponent(new Spline { Points = points, Closed = closed });
                Container = s.CreateObject("TrafficCarsContainer");
                // Created outside the scene, so the template itself does not drive; cars are made
                // from it.
                var template = new SceneObject("Car");
                template.AddComponent(new Rigidbody { IsKinematic = true });
                template.AddChild("Body").AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.4f), Center = new Vector3(0, 0.8f, 0) });
                template.AddComponent(new TrafficCar());
                Traffic = s.CreateObject("Traffic").AddComponent(new TrafficSystem
                {
                    RoadsRoot = roads,
                    Container = Container,
                    CarTemplates = { template },
                    CarCount = cars,
                    ObstacleLayers = 1 << MachineLayer,
                });
                // Runs while the scene is still loading, so extra objects are in place before the
                // first frame.
                more?.Invoke(s);
            });
        }

        public void Run(float seconds, Action? eachFrame = null)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                Runtime.Frame(1f / 60f);
                eachFrame?.Invoke();
            }
        }

        /// <summary>
        /// Evaluated afresh at each use, so it follows cars entering and leaving the road.
        /// </summary>
        public IEnumerable<TrafficCar> OnRoad => Traffic.Cars.Where(c => c.OnRoad);

        public void Dispose()
        {
            Runtime.Dispose();
            Assert.Empty(Runtime.Log.Errors);
        }
    }

    /// <summary>
    /// A rectangle of 120 by 70 m whose last side, back to the first point, exists only when the
    /// road is closed.
    /// </summary>
    private static readonly Vector3[] Loop =
    {
        new(0, 0, 0), new(120, 0, 0), new(120, 0, 70), new(0, 0, 70),
    };

    [Fact]
    public void Cars_on_a_loop_keep_their_distance_and_slow_for_the_corners()
    {
        using var w = new Roads(Loop, closed: true, cars: 8);
        float closest = float.PositiveInfinity, fastest = 0f;
        var start = new Dictionary<TrafficCar, Vector3>();
        // Gives the system time to put its cars on the road before start positions are noted.
        w.Run(1f);
        Assert.Equal(8, w.OnRoad.Count());
        Assert.All(w.Traffic.Cars, c => Assert.Same(w.Container, c.SceneObject.Parent));
        foreach (var c in w.OnRoad)
            start[c] = c.Transform.Position;

        // Checks every frame of a minute, because a brief overlap or a short gap would not show in
        // the final state.
        w.Run(60f, () =>
        {
            var cars = w.OnRoad.ToList();
            for (int i = 0; i < cars.Count; i++)
            {
                closest = MathF.Min(closest, cars[i].Gap);
                fastest = MathF.Max(fastest, cars[i].Speed);
                for (int k = i + 1; k < cars.Count; k++)
                    Assert.True(Vector3.Distance(cars[i].Transform.Position, cars[k].Transform.Position) > 3.2f, "two cars overlap");
            }
        });
        // Allows half a metre below the standing gap for overshoot when braking.
        Assert.True(closest >= w.Traffic.StandingGap - 0.5f, $"a car came within {closest} m of the car ahead");
        Assert.InRange(fastest, 0.8f * w.Traffic.SpeedLimit, w.Traffic.SpeedLimit + 0.01f);
        Assert.All(w.OnRoad, c => Assert.True(Vector3.Distance(start[c], c.Transform.Position) > 1f || c.Speed > 1f, "a car stands still on a free loop"));

        // In a corner no car is at full speed.
        var corner = new Vector3(125f, 0f, 0f);
        w.Run(30f, () =>
        {
            foreach (var c in w.OnRoad)
            {
                if (Vector3.Distance(c.Transform.Position, corner) < 3f)
                    Assert.True(c.Speed < 0.8f * w.Traffic.SpeedLimit, $"a car takes the corner at {c.Speed} m/s");
            }
        });

        // The count can change while running. Surplus cars are deactivated but stay in the Cars
        // list, which is why the next checks look at both OnRoad and ActiveSelf.
        w.Traffic.CarCount = 0;
        w.Run(0.1f);
        Assert.Empty(w.OnRoad);
        Assert.All(w.Traffic.Cars, c => Assert.False(c.SceneObject.ActiveSelf));
        w.Traffic.CarCount = 3;
        w.Run(0.5f);
        Assert.Equal(3, w.OnRoad.Count());
    }

    [Fact]
    public void A_car_stops_short_of_a_machine_on_its_lane_and_drives_on_when_it_has_gone()
    {
        SceneObject machine = null!;
        var road = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 400) };
        using var w = new Roads(road, closed: false, cars: 1, s =>
        {
            // On the lane right of the centre line (roads object is 5 m along x, lanes 1.9 m either side).
            machine = s.CreateObject("Machine");
            machine.Layer = MachineLayer;
            machine.Transform.Position = new Vector3(5f + 1.9f, 1.5f, 120f);
            machine.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 8f) });
        });
        // Keeps the single car on the lane where the machine stands; set before the first frame
        // runs.
        w.Traffic.TwoWay = false;
        w.Run(40f);
        var car = w.OnRoad.Single();
        Assert.True(car.Blocked);
        Assert.Equal(0f, car.Speed);
        float front = car.Transform.Position.Z + car.Length / 2f;
        // The machine is centred at z = 120 and 8 m long, so its near face is at 116. The car's
        // front is its position plus half its length, and the difference is the gap left.
        Assert.InRange(116f - front, w.Traffic.StandingGap - 0.6f, w.Traffic.StandingGap + 1.5f);

        // A deactivated object no longer counts as an obstacle, so three seconds are enough to get
        // moving again.
        machine.SetActive(false);
        w.Run(3f);
        Assert.False(car.Blocked);
        Assert.True(car.Speed > 3f);
        Assert.True(car.Transform.Position.Z > front);
    }

    [Fact]
    public void Driving_traffic_allocates_nothing_per_frame()
    {
        using var w = new Roads(Loop, closed: true, cars: 6);
        // Warms up first, so that creating cars and other one-time work falls outside the
        // measurement.
        w.Run(2f);
        // Marks two cars and leaves four, so that both settings are part of the measurement.
        foreach (var c in w.Traffic.Cars.Take(2))
            c.CloseToPlayer = true;
        long least = long.MaxValue;
        // Takes the least of three one-second windows: a stray one-off allocation spoils only one
        // of them, while a per-frame allocation shows in all three.
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Run(1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
