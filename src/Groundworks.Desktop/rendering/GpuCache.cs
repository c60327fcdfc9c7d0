using System.Numerics;
using Raylib_cs;
using EngineMesh = Groundworks.Engine.Mesh;
using EngineTexture = Groundworks.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Groundworks.Desktop.Rendering;

/// <summary>An engine mesh on the GPU, in as many parts as raylib's 16-bit indices need.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(EngineMesh source) => Source = source;

    public EngineMesh Source { get; }

    public RlMesh[] Parts = Array.Empty<RlMesh>();

    public int Version = int.MinValue;

    public long LastUsedFrame;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;

    public int Version = int.MinValue;

    public int SizeLimit;

    public long LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes and textures once (keyed by their ids) and again when their version changes.
/// After a scene change, <see cref="Sweep"/> unloads whatever the new scene has not drawn.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<int, GpuMesh> _depthMeshes = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly MeshMerger _merger = new();
    private readonly List<int> _stale = new();

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>The mesh with every attribute, for the lit passes.</summary>
    public GpuMesh GetMesh(EngineMesh mesh, long frame) => Get(_meshes, mesh, frame, depthOnly: false);

    /// <summary>The mesh as welded positions only, for the shadow pass.</summary>
    public GpuMesh GetDepthMesh(EngineMesh mesh, long frame) => Get(_depthMeshes, mesh, frame, depthOnly: true);

    private GpuMesh Get(Dictionary<int, GpuMesh> cache, EngineMesh mesh, long frame, bool depthOnly)
    {
        if (!cache.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            cache.Add(mesh.Id, gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            Release(gpu.Parts);
            _merger.Begin(normals: !depthOnly, colors: !depthOnly && mesh.Colors != null, tangents: false);
            _merger.Append(mesh, Matrix4x4.Identity, transform: false, Vector4.One, Vector3.Zero);
            gpu.Parts = _merger.Finish();
            gpu.Version = mesh.Version;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, halved until it fits <paramref name="sizeLimit"/> (0 = no limit),
    /// with mipmaps. Engine textures list rows top to bottom; they are uploaded bottom row first so that texture
    /// coordinate v = 0 is the bottom edge of the picture and v = 1 its top.
    /// </summary>
    public unsafe Texture2D GetTexture(EngineTexture texture, int sizeLimit, long frame)
    {
        if (!_textures.TryGetValue(texture.Id, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture.Id, gpu);
        }
        if (gpu.Version != texture.Version || gpu.SizeLimit != sizeLimit)
        {
            if (gpu.Texture.Id != 0)
                Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = Upload(texture, sizeLimit, Filter);
            gpu.Version = texture.Version;
            gpu.SizeLimit = sizeLimit;
        }
        gpu.LastUsedFrame = frame;
        return gpu.Texture;
    }

    private static unsafe Texture2D Upload(EngineTexture texture, int sizeLimit, TextureFilter filter)
    {
        int w = texture.Width, h = texture.Height;
        byte[] pixels = FlipRows(texture.Pixels, w, h);
        while (sizeLimit > 0 && (w > sizeLimit || h > sizeLimit) && (w > 1 || h > 1))
            pixels = Halve(pixels, ref w, ref h);

        Texture2D result;
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            result = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (result.Id == 0)
            return result;
        Raylib.GenTextureMipmaps(ref result);
        Raylib.SetTextureFilter(result, filter);
        Raylib.SetTextureWrap(result, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return result;
    }

    private static byte[] FlipRows(byte[] source, int w, int h)
    {
        var result = new byte[source.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(source, y * row, result, (h - 1 - y) * row, row);
        return result;
    }

    /// <summary>A 2 × 2 box filter down to half the size in each direction that is above one texel.</summary>
    private static byte[] Halve(byte[] source, ref int w, ref int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var result = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = source[(y0 * w + x0) * 4 + c] + source[(y0 * w + x1) * 4 + c]
                        + source[(y1 * w + x0) * 4 + c] + source[(y1 * w + x1) * 4 + c];
                    result[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        w = nw;
        h = nh;
        return result;
    }

    /// <summary>How uploaded textures are filtered between texels and mipmap levels.</summary>
    public TextureFilter Filter { get; private set; } = TextureFilter.Trilinear;

    /// <summary>Filters every texture (those uploaded already and those to come) with <paramref name="filter"/>.</summary>
    public void SetFilter(TextureFilter filter)
    {
        if (filter == Filter)
            return;
        Filter = filter;
        foreach (var gpu in _textures.Values)
            if (gpu.Texture.Id != 0)
                Raylib.SetTextureFilter(gpu.Texture, filter);
    }

    /// <summary>Unloads meshes and textures not used since <paramref name="sinceFrame"/>.</summary>
    public void Sweep(long sinceFrame)
    {
        SweepMeshes(_meshes, sinceFrame);
        SweepMeshes(_depthMeshes, sinceFrame);
        _merger.ClearWelds();
        _stale.Clear();
        foreach (var (id, gpu) in _textures)
            if (gpu.LastUsedFrame < sinceFrame)
                _stale.Add(id);
        foreach (int id in _stale)
        {
            if (_textures[id].Texture.Id != 0)
                Raylib.UnloadTexture(_textures[id].Texture);
            _textures.Remove(id);
        }
        _stale.Clear();
    }

    private void SweepMeshes(Dictionary<int, GpuMesh> cache, long sinceFrame)
    {
        _stale.Clear();
        foreach (var (id, gpu) in cache)
            if (gpu.LastUsedFrame < sinceFrame)
                _stale.Add(id);
        foreach (int id in _stale)
        {
            Release(cache[id].Parts);
            cache.Remove(id);
        }
    }

    public static void Release(RlMesh[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
            MeshBuffers.Unload(parts[i]);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            Release(gpu.Parts);
        _meshes.Clear();
        foreach (var gpu in _depthMeshes.Values)
            Release(gpu.Parts);
        _depthMeshes.Clear();
        foreach (var gpu in _textures.Values)
            if (gpu.Texture.Id != 0)
                Raylib.UnloadTexture(gpu.Texture);
        _textures.Clear();
    }
}

/// <summary>Conversions between System.Numerics (row vectors) and raylib's matrix layout.</summary>
internal static class RayMatrix
{
    /// <summary>raylib reads a <see cref="Matrix4x4"/> as the transpose of what System.Numerics means by it.</summary>
    public static Matrix4x4 FromNumerics(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
}
