namespace Groundworks.Game;

/// <summary>The road traffic spawner: how many cars it keeps on the roads (0 switches traffic off).</summary>
public sealed class TrafficSpawner
{
    public int carCount;
}
