using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Groundworks.Engine;

/// <summary>
/// A solid surface over a rectangle of the object's local X–Z plane: a grid of <see cref="CountX"/> ×
/// <see cref="CountZ"/> heights (row by row along +X, rows along +Z) spanning <see cref="SizeX"/> ×
/// <see cref="SizeZ"/> around the object's origin. Each grid cell is one convex column from
/// <see cref="Depth"/> below the origin up to its four corner heights, so what drives into it is pushed
/// back out and what drives onto it stands on it (each column stands on a floor <see cref="Depth"/> below the origin). Static only. Change <see cref="Heights"/> in place and
/// call <see cref="MarkChanged"/> with the changed cells: only those columns are refitted, at the next step.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    public int CountX = 2;
    public int CountZ = 2;
    public float SizeX = 1f;
    public float SizeZ = 1f;

    /// <summary>How far below the origin the columns reach (their floor); a column whose corners dip below it reaches a little lower.</summary>
    public float Depth = 0.5f;

    /// <summary>Heights above the origin, <see cref="CountX"/> × <see cref="CountZ"/> values.</summary>
    public float[] Heights = new float[4];

    /// <summary>
    /// Optional: the highest each point is expected to reach. Columns cover up to it in the broad phase from
    /// the start, so a surface changing below it costs no refit of the tree.
    /// </summary>
    public float[]? Ceilings;

    internal int DirtyX0 = int.MaxValue, DirtyZ0 = int.MaxValue, DirtyX1 = -1, DirtyZ1 = -1;

    internal bool Queued;

    /// <summary>Cells (x0..x1, z0..z1 inclusive, in cell indices) whose corner heights changed.</summary>
    public void MarkChanged(int x0, int z0, int x1, int z1)
    {
        DirtyX0 = Math.Max(0, Math.Min(DirtyX0, x0));
        DirtyZ0 = Math.Max(0, Math.Min(DirtyZ0, z0));
        DirtyX1 = Math.Min(CountX - 2, Math.Max(DirtyX1, x1));
        DirtyZ1 = Math.Min(CountZ - 2, Math.Max(DirtyZ1, z1));
        if (!Queued && World != null)
        {
            Queued = true;
            World.QueueHeightField(this);
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal bool HasDirtyCells => DirtyX1 >= DirtyX0 && DirtyZ1 >= DirtyZ0;

    internal void ClearDirty()
    {
        DirtyX0 = DirtyZ0 = int.MaxValue;
        DirtyX1 = DirtyZ1 = -1;
        Queued = false;
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        ClearDirty();
    }

    /// <summary>The four top corners of cell (x, z), scaled, in the collider's frame; returns the column's bottom.</summary>
    /// <summary>The highest the cell is expected to reach (scaled), or minus infinity when unknown.</summary>
    internal float CellCeiling(int x, int z, Vector3 scale)
    {
        var c = Ceilings;
        if (c == null || c.Length < CountX * CountZ)
            return float.MinValue;
        int i = z * CountX + x;
        float high = MathF.Max(MathF.Max(c[i], c[i + 1]), MathF.Max(c[i + CountX], c[i + CountX + 1]));
        return (high + Center.Y) * scale.Y;
    }

    internal float CellCorners(int x, int z, Vector3 scale, Span<Vector3> top)
    {
        float dx = SizeX / (CountX - 1), dz = SizeZ / (CountZ - 1);
        float x0 = -SizeX * 0.5f + x * dx, z0 = -SizeZ * 0.5f + z * dz;
        int i = z * CountX + x;
        top[0] = new Vector3(x0, Heights[i], z0);
        top[1] = new Vector3(x0 + dx, Heights[i + 1], z0);
        top[2] = new Vector3(x0, Heights[i + CountX], z0 + dz);
        top[3] = new Vector3(x0 + dx, Heights[i + CountX + 1], z0 + dz);
        float low = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            top[k] = (top[k] + Center) * scale;
            low = MathF.Min(low, top[k].Y);
        }
        // Solid from the floor up (or a little below the lowest corner where the surface dips under the floor).
        return MathF.Min((Center.Y - Depth) * scale.Y, low - 0.1f * MathF.Abs(scale.Y));
    }
}
