using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Visible dynamic renderers of one pass that share a mesh and a look, drawn with one instanced call (or one
/// plain call when there is a single one). Batches live across frames and are reset lazily per pass.
/// </summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Matrices = new Matrix4x4[8];

    public int Count;

    /// <summary>The pass this batch was last filled in; a batch from an older pass is empty.</summary>
    public int Pass = -1;

    public GpuMesh Mesh = null!;

    /// <summary>The first renderer added in this pass: its material gives the uniforms, and it is drawn alone when Count is 1.</summary>
    public MeshRenderer First = null!;

    /// <summary>Plain look: colour and emission travel per instance.</summary>
    public bool Plain;

    public bool Mirrored;

    public void Add(in Matrix4x4 rayMatrix)
    {
        if (Count == Matrices.Length)
            Array.Resize(ref Matrices, Matrices.Length * 2);
        Matrices[Count++] = rayMatrix;
    }
}

/// <summary>A transparent thing to draw after the opaque ones, farthest first.</summary>
internal struct TransparentItem
{
    public float DistanceSquared;

    public MeshRenderer? Renderer;

    public StaticBatch? Batch;
}

internal sealed class FarthestFirst : IComparer<TransparentItem>
{
    public static readonly FarthestFirst Instance = new();

    public int Compare(TransparentItem a, TransparentItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
}

/// <summary>A static cell in view with its distance from the eye, for drawing the nearest first.</summary>
internal struct CellDistance
{
    public StaticCell Cell;

    public float DistanceSquared;
}

internal sealed class NearestFirst : IComparer<CellDistance>
{
    public static readonly NearestFirst Instance = new();

    public int Compare(CellDistance a, CellDistance b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
}
