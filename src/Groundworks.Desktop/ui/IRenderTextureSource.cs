using Groundworks.Engine;

namespace Groundworks.Desktop;

/// <summary>
/// Finds the GPU texture the 3D renderer keeps for an engine render target (a minimap or mirror camera's
/// picture), so the user interface can show it. The texture is a raylib render target's colour texture,
/// stored bottom row first; the user interface draws it flipped.
/// </summary>
public interface IRenderTextureSource
{
    /// <summary>False when the renderer has no texture for it (yet).</summary>
    bool TryGetTexture(RenderTexture renderTexture, out Raylib_cs.Texture2D texture);
}

/// <summary>Looks up a render target's texture.</summary>
public delegate bool RenderTextureLookup(RenderTexture renderTexture, out Raylib_cs.Texture2D texture);

/// <summary>An <see cref="IRenderTextureSource"/> over a lookup method (the 3D renderer's), so the renderer need not implement the interface.</summary>
public sealed class RenderTextureSource : IRenderTextureSource
{
    private readonly RenderTextureLookup _lookup;

    public RenderTextureSource(RenderTextureLookup lookup) => _lookup = lookup;

    public bool TryGetTexture(RenderTexture renderTexture, out Raylib_cs.Texture2D texture) => _lookup(renderTexture, out texture);
}
