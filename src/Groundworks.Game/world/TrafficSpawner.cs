using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The game's handle on the road traffic: how many cars it keeps on the roads (0 switches traffic off).
/// It passes the count to the traffic system on its object, or to <see cref="traffic"/>; without one it
/// only keeps the number.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    public TrafficSystem? traffic;

    private int _carCount;

    public int carCount
    {
        get => traffic?.CarCount ?? _carCount;
        set
        {
            _carCount = value;
            if (traffic != null)
                traffic.CarCount = value;
        }
    }

    public override void Awake()
    {
        traffic ??= SceneObject.GetComponent<TrafficSystem>();
        if (traffic != null)
            traffic.CarCount = _carCount;
    }
}
