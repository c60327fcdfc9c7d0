using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The edge of a level's world. Four invisible solid walls stand on the edges of the ground, from below
/// its lowest point to far above its highest, so no machine drives, slides or is thrown off it. A driven
/// machine that still leaves the world — through a hole in the ground, past a wall at speed, or with a pose
/// that is no longer a number — is put back at its nearest respawn point by the game manager. Saved
/// positions outside the world are refused when a level restores its state.
/// </summary>
public sealed class WorldBoundary : Behaviour
{
    /// <summary>Name of the object that carries the boundary and its walls.</summary>
    public const string ObjectName = "World Boundary";

    /// <summary>How far the walls reach above the highest ground, metres: higher than any boom lifts a load.</summary>
    public const float WallHeight = 150f;

    public const float WallThickness = 4f;

    /// <summary>How far below the lowest ground a machine counts as fallen out of the world, metres.</summary>
    public const float FallDepth = 30f;

    /// <summary>How far past the edges a machine may stand (a wall's thickness and a machine's length) before it counts as gone.</summary>
    public const float EdgeSlack = 20f;

    /// <summary>Corners of the ground, (x, z) of the lowest and of the highest corner.</summary>
    public Vector2 min, max;

    /// <summary>Height of the lowest and of the highest point of the ground.</summary>
    public float lowest, highest;

    public GameManager? gameManager;

    /// <summary>How many times a driven machine has been put back since the level started.</summary>
    public int recoveries;

    /// <summary>
    /// Makes the boundary of a ground from <paramref name="min"/> to <paramref name="max"/> (x, z) whose
    /// heights run from <paramref name="lowest"/> to <paramref name="highest"/>, walls included.
    /// </summary>
    public static WorldBoundary Create(Scene scene, Vector2 min, Vector2 max, float lowest, float highest)
    {
        var root = scene.CreateObject(ObjectName);
        var boundary = root.AddComponent(new WorldBoundary { min = min, max = max, lowest = lowest, highest = highest });
        float bottom = lowest - FallDepth, top = highest + WallHeight;
        float y = (bottom + top) * 0.5f, height = top - bottom;
        float midX = (min.X + max.X) * 0.5f, midZ = (min.Y + max.Y) * 0.5f;
        float spanX = max.X - min.X + 2f * WallThickness, spanZ = max.Y - min.Y + 2f * WallThickness;
        float half = WallThickness * 0.5f;
        addWall(root, "Wall West", new Vector3(min.X - half, y, midZ), new Vector3(WallThickness, height, spanZ));
        addWall(root, "Wall East", new Vector3(max.X + half, y, midZ), new Vector3(WallThickness, height, spanZ));
        addWall(root, "Wall South", new Vector3(midX, y, min.Y - half), new Vector3(spanX, height, WallThickness));
        addWall(root, "Wall North", new Vector3(midX, y, max.Y + half), new Vector3(spanX, height, WallThickness));
        return boundary;
    }

    private static void addWall(SceneObject root, string name, Vector3 centre, Vector3 size)
    {
        var wall = root.AddChild(name);
        wall.Transform.LocalPosition = centre;
        wall.AddComponent(new BoxCollider { Size = size, Friction = 0.2f });
    }

    /// <summary>True when <paramref name="p"/> is a number and lies over the ground (with some slack) and not fallen below it.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= min.X - EdgeSlack && p.X <= max.X + EdgeSlack && p.Z >= min.Y - EdgeSlack && p.Z <= max.Y + EdgeSlack
        && p.Y >= lowest - FallDepth && p.Y <= highest + WallHeight;

    public override void Start() => gameManager ??= Scene!.FindComponent<GameManager>();

    public override void FixedUpdate()
    {
        var gm = gameManager;
        if (gm == null)
            return;
        var front = gm.VControllerFront;
        if (front == null)
            return;
        var back = gm.VControllerBack;
        if (Contains(front.Transform.Position) && (back == null || Contains(back.Transform.Position)))
            return;
        recoveries++;
        gm.recoverVehicle();
    }
}
