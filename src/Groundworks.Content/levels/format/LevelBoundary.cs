using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>The world boundary of a level: walls on the edges of its ground, from its lowest to above its highest point.</summary>
public static class LevelBoundary
{
    public static WorldBoundary Add(Scene scene, HeightField field)
    {
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        for (int z = 0; z <= field.CountZ; z++)
        {
            for (int x = 0; x <= field.CountX; x++)
            {
                float h = field.GridHeight(x, z);
                lowest = MathF.Min(lowest, h);
                highest = MathF.Max(highest, h);
            }
        }
        var min = field.GridPoint(0, 0);
        var max = field.GridPoint(field.CountX, field.CountZ);
        return WorldBoundary.Create(scene, min, max, lowest, highest);
    }
}
