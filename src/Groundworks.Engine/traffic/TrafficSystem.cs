using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Road traffic: keeps <see cref="CarCount"/> cars driving along the road splines. A road's points (in its
/// object's local space) are joined by straight lines whose corners the cars round off; a road carries a
/// lane each way (<see cref="TwoWay"/>), driven on the right of its centre line. Each car keeps to the road's
/// speed, slows for bends, keeps its distance from the car ahead on its lane and stops for anything solid
/// in its way on <see cref="ObstacleLayers"/> (a machine standing on the road). A car that reaches the end of
/// an open road is put back at the start of a road with room. Cars are copies of <see cref="CarTemplates"/>
/// made under <see cref="Container"/> as they are first needed; cars beyond the count are parked (inactive).
/// Roads are read when the system starts; per frame it allocates nothing.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    /// <summary>Cars to keep on the roads; 0 switches traffic off.</summary>
    public int CarCount;

    /// <summary>The road centre lines.</summary>
    public List<Spline> Roads = new();

    /// <summary>Optional: every spline under this object is a road as well.</summary>
    public SceneObject? RoadsRoot;

    /// <summary>Parent of the cars.</summary>
    public SceneObject? Container;

    /// <summary>Car models, used in turn.</summary>
    public List<SceneObject> CarTemplates = new();

    /// <summary>Speed on straight road, m/s.</summary>
    public float SpeedLimit = 12.5f;

    /// <summary>Sideways acceleration a car accepts in a bend, m/s².</summary>
    public float BendAcceleration = 2.2f;

    public float Acceleration = 1.8f;

    /// <summary>Comfortable braking, m/s²; cars brake harder (twice this) when they must.</summary>
    public float Braking = 3.5f;

    /// <summary>Gap left to the car or obstacle ahead when stopped, metres.</summary>
    public float StandingGap = 3f;

    /// <summary>Time gap kept to the car ahead while moving, seconds.</summary>
    public float TimeGap = 1.4f;

    /// <summary>Distance from the road's centre line to the middle of a lane.</summary>
    public float LaneOffset = 1.9f;

    public bool TwoWay = true;

    /// <summary>Corners are rounded over at most this distance either side of the corner point.</summary>
    public float CornerCut = 9f;

    /// <summary>Layers of what cars stop for.</summary>
    public int ObstacleLayers;

    /// <summary>Seed of the placement choices; the same seed gives the same traffic.</summary>
    public int Seed = 1;

    private const float StepLength = 2f;
    private const int FarCheckEvery = 4;

    private readonly List<TrafficLane> _lanes = new();
    private readonly List<TrafficCar> _cars = new();
    private readonly List<Collider> _overlaps = new();
    private Random _random = new(1);
    private int _templateTurn;
    private long _frame;

    /// <summary>Every car made so far, on the road or parked.</summary>
    public IReadOnlyList<TrafficCar> Cars => _cars;

    /// <summary>Number of lanes read from the roads.</summary>
    public int LaneCount => _lanes.Count;

    public override void Start()
    {
        _random = new Random(Seed);
        if (RoadsRoot != null)
        {
            foreach (var s in RoadsRoot.GetComponentsInChildren<Spline>())
            {
                if (!Roads.Contains(s))
                    Roads.Add(s);
            }
        }
        for (int i = 0; i < Roads.Count; i++)
        {
            if (Roads[i] != null)
                addRoad(Roads[i]);
        }
        for (int i = 0; i < _lanes.Count; i++)
            _lanes[i].ComputeSpeeds(SpeedLimit, BendAcceleration, Braking);
    }

    private void addRoad(Spline spline)
    {
        var pts = spline.Points;
        if (pts.Length < 2)
            return;
        var world = new List<Vector3>(pts.Length);
        var t = spline.Transform;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = t.TransformPoint(pts[i]);
            if (world.Count == 0 || Vector3.DistanceSquared(world[^1], p) > 0.01f)
                world.Add(p);
        }
        bool closed = spline.Closed && world.Count > 2;
        if (closed && Vector3.DistanceSquared(world[0], world[^1]) < 0.01f)
            world.RemoveAt(world.Count - 1);
        if (world.Count < 2)
            return;
        var centre = TrafficLane.Round(world, closed, CornerCut, StepLength);
        _lanes.Add(TrafficLane.Offset(centre, closed, LaneOffset));
        if (TwoWay)
        {
            centre.Reverse();
            _lanes.Add(TrafficLane.Offset(centre, closed, LaneOffset));
        }
    }

    public override void Update()
    {
        _frame++;
        float dt = Time.DeltaTime;
        int wanted = _lanes.Count == 0 ? 0 : Math.Max(CarCount, 0);
        int onRoad = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.OnRoad)
                continue;
            if (onRoad >= wanted)
                park(car);
            else
                onRoad++;
        }
        if (onRoad < wanted)
            spawnOne();
        if (dt <= 0f)
            return;

        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.OnRoad)
                drive(car, i, dt);
        }
    }

    private void drive(TrafficCar car, int index, float dt)
    {
        var lane = _lanes[car.Lane];
        float gap = gapAhead(car, lane);
        if (car.CloseToPlayer || (_frame + index) % FarCheckEvery == 0)
            car.ObstacleGap = obstacleGap(car);
        car.Blocked = car.ObstacleGap < float.PositiveInfinity;
        gap = MathF.Min(gap, car.ObstacleGap);
        car.Gap = gap;

        float limit = lane.SpeedAt(car.Distance, ref car.Hint);
        float room = gap - StandingGap;
        // The speed from which the car still stops short of what it follows, less the time gap it keeps.
        float safe = room <= 0f ? 0f : MathF.Max(0f, MathF.Sqrt(2f * Braking * room + Braking * Braking * TimeGap * TimeGap) - Braking * TimeGap);
        // Closing the last few decimetres at walking pace would take forever: stop instead.
        float target = safe < 0.25f ? 0f : MathF.Min(limit, safe);
        float v = car.Speed;
        v = target > v ? MathF.Min(target, v + Acceleration * dt) : MathF.Max(target, v - 2f * Braking * dt);
        if (room <= 0f)
            v = 0f;
        car.Speed = v;

        float s = car.Distance + v * dt;
        if (s >= lane.Length)
        {
            if (lane.Closed)
            {
                s -= lane.Length;
            }
            else
            {
                car.OnRoad = false;
                if (!place(car))
                    park(car);
                return;
            }
        }
        car.Distance = s;
        pose(car, lane, v * dt);
    }

    // Distance to the nearest car ahead on the same lane, bumper to bumper.
    private float gapAhead(TrafficCar car, TrafficLane lane)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < _cars.Count; i++)
        {
            var other = _cars[i];
            if (other == car || !other.OnRoad || other.Lane != car.Lane)
                continue;
            float d = other.Distance - car.Distance;
            if (d < 0f)
            {
                if (!lane.Closed)
                    continue;
                d += lane.Length;
            }
            d -= 0.5f * (car.Length + other.Length);
            if (d < best)
                best = d;
        }
        return best;
    }

    // A sweep from the car's front along its heading, as far as it needs to stop.
    private float obstacleGap(TrafficCar car)
    {
        if (ObstacleLayers == 0 || Scene == null)
            return float.PositiveInfinity;
        var t = car.Transform;
        var forward = t.Forward;
        float radius = 0.45f * car.Width;
        float v = MathF.Max(car.Speed, SpeedLimit * 0.5f);
        float reach = StandingGap + v * TimeGap + v * v / (2f * Braking) + 2f;
        var origin = t.Position + t.Up * 1f + forward * (0.5f * car.Length - radius);
        if (PhysicsWorld.Of(Scene).SphereCast(origin, radius, forward, reach, out var hit, ObstacleLayers, car.Body))
            return MathF.Max(0f, hit.Distance);
        return float.PositiveInfinity;
    }

    private static void pose(TrafficCar car, TrafficLane lane, float travelled)
    {
        int hint = car.Hint;
        var front = lane.PointAt(car.Distance + 0.5f * car.Wheelbase, ref hint);
        var rear = lane.PointAt(car.Distance - 0.5f * car.Wheelbase, ref hint);
        car.Hint = lane.IndexNear(car.Distance, car.Hint);
        var dir = front - rear;
        if (dir.LengthSquared() < 1e-8f)
            return;
        dir = Vector3.Normalize(dir);
        var position = 0.5f * (front + rear);
        var flat = new Vector3(dir.X, 0f, dir.Z);
        var rotation = flat.LengthSquared() < 1e-8f ? car.Transform.Rotation : lookRotation(dir);
        car.Transform.SetPositionAndRotation(position, rotation);
        if (!car.CloseToPlayer || car.WheelRadius <= 0f)
            return;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, travelled / car.WheelRadius);
        for (int i = 0; i < car.Wheels.Count; i++)
        {
            var w = car.Wheels[i];
            if (w != null)
                w.LocalRotation = spin * w.LocalRotation;
        }
    }

    // Forward along dir (+Z), up as near world up as the slope allows.
    private static Quaternion lookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private void spawnOne()
    {
        var car = parkedCar() ?? makeCar();
        if (car == null)
            return;
        if (!place(car))
            park(car);
    }

    private TrafficCar? parkedCar()
    {
        for (int i = 0; i < _cars.Count; i++)
        {
            if (!_cars[i].OnRoad)
                return _cars[i];
        }
        return null;
    }

    private TrafficCar? makeCar()
    {
        if (CarTemplates.Count == 0 || Scene == null)
            return null;
        var template = CarTemplates[_templateTurn++ % CarTemplates.Count];
        if (template == null)
            return null;
        var o = Scene.Instantiate(template, Container);
        var car = o.GetComponent<TrafficCar>() ?? o.AddComponent(new TrafficCar());
        car.Body = o.GetComponent<Rigidbody>();
        _cars.Add(car);
        return car;
    }

    // Puts the car on a lane where it keeps its distance from every other car and nothing solid stands.
    private bool place(TrafficCar car)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int laneIndex = _random.Next(_lanes.Count);
            var lane = _lanes[laneIndex];
            float s = lane.Closed ? (float)_random.NextDouble() * lane.Length : 0f;
            if (!hasRoom(car, laneIndex, lane, s))
                continue;
            car.Lane = laneIndex;
            car.Distance = s;
            car.Hint = lane.IndexNear(s, 0);
            car.Speed = MathF.Min(lane.SpeedAt(s, ref car.Hint), SpeedLimit * 0.5f);
            car.ObstacleGap = float.PositiveInfinity;
            car.OnRoad = true;
            if (!car.SceneObject.ActiveSelf)
                car.SceneObject.SetActive(true);
            car.Body ??= car.SceneObject.GetComponent<Rigidbody>();
            pose(car, lane, 0f);
            car.Body?.Teleport(car.Transform.Position, car.Transform.Rotation);
            return true;
        }
        return false;
    }

    private bool hasRoom(TrafficCar car, int laneIndex, TrafficLane lane, float s)
    {
        float clear = 2f * StandingGap + car.Length + 6f;
        for (int i = 0; i < _cars.Count; i++)
        {
            var other = _cars[i];
            if (other == car || !other.OnRoad || other.Lane != laneIndex)
                continue;
            float d = MathF.Abs(other.Distance - s);
            if (lane.Closed)
                d = MathF.Min(d, lane.Length - d);
            if (d < clear)
                return false;
        }
        if (ObstacleLayers == 0 || Scene == null)
            return true;
        int hint = 0;
        var at = lane.PointAt(s, ref hint);
        return PhysicsWorld.Of(Scene).OverlapSphere(at + Vector3.UnitY, car.Length, _overlaps, ObstacleLayers) == 0;
    }

    private static void park(TrafficCar car)
    {
        car.OnRoad = false;
        car.Speed = 0f;
        car.Lane = -1;
        if (car.SceneObject.ActiveSelf)
            car.SceneObject.SetActive(false);
    }
}
