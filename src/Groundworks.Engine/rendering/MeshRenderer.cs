namespace Groundworks.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Bounds _worldBounds;
    private int _boundsVersion = -1;
    private Transform? _boundsTransform;
    private int _meshVersion = -1;

    public Mesh? Mesh;

    public Material? Material;

    public bool CastShadows = true;

    public bool ReceiveShadows = true;

    /// <summary>Never moves: the renderer may merge it with other static geometry of the same material.</summary>
    public bool IsStatic;

    /// <summary>Frame in which some camera saw this renderer during the visibility pass.</summary>
    public long VisibleFrame { get; internal set; }

    /// <summary>True when a camera that drew this frame (or the last one) saw it.</summary>
    public bool IsVisible => Scene != null && VisibleFrame >= Scene.Runtime.Clock.FrameCount - 1 && VisibleFrame > 0;

    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            int meshVersion = Mesh?.Version ?? 0;
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsTransform, t) || _meshVersion != meshVersion)
            {
                _worldBounds = Mesh == null ? new Bounds(t.Position, t.Position) : Mesh.Bounds.Transformed(t.WorldMatrix);
                _boundsVersion = t.Version;
                _boundsTransform = t;
                _meshVersion = meshVersion;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnCloned(CloneMap map) => _boundsVersion = -1;
}
