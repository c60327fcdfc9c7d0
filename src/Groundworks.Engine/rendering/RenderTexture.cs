namespace Groundworks.Engine;

/// <summary>
/// A render target that a camera can draw into and a UI image can show (mirrors, minimap). The desktop
/// renderer owns the GPU side.
/// </summary>
public sealed class RenderTexture
{
    private static int _nextId;

    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frame count of the last time a camera drew into it; 0 never.</summary>
    public long LastRenderedFrame { get; set; }
}
