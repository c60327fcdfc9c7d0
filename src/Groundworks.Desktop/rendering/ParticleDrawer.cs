using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using Material = Groundworks.Engine.Material;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Draws the live particles of the scene's <see cref="ParticleEmitter"/>s as camera-facing squares, after
/// the opaque geometry and the sky and before the transparent things: blended, depth-tested, without
/// writing depth. Emitters are grouped by look, one batched draw per look: an emitter's material gives
/// the texture (each particle shows a patch of it, so a clump of dirt looks like dirt) and the tint; an
/// emitter without one draws soft round puffs. The emitters are known from the scene's component events,
/// and drawing a frame allocates nothing.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int DotSize = 32;

    /// <summary>Fraction of a material's texture one particle shows.</summary>
    private const float PatchSize = 0.2f;

    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Material?> _looks = new();
    private Texture2D _dot;

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    public void OnAwoken(Component c)
    {
        if (c is ParticleEmitter e)
            _emitters.Add(e);
    }

    public void OnDestroyed(Component c)
    {
        if (c is ParticleEmitter e)
            _emitters.Remove(e);
    }

    /// <summary>Forgets the old scene's emitters and takes those of <paramref name="scene"/>.</summary>
    public void Reset(Scene scene)
    {
        _emitters.Clear();
        var components = scene.AllComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEmitter e && !e.IsDestroyed)
                _emitters.Add(e);
        }
    }

    /// <summary>
    /// Draws the particles <paramref name="cam"/> sees, inside an active 3D view whose matrices are set.
    /// <paramref name="light"/> tints them like a lit upward surface; <paramref name="textureOf"/> gives the
    /// GPU texture of a material.
    /// </summary>
    public void Draw(Camera cam, Vector3 light, Func<Material, Texture2D> textureOf)
    {
        LastDrawCalls = 0;
        int mask = cam.CullingMask;
        _looks.Clear();
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (e.ParticleCount == 0 || !e.SceneObject.ActiveInHierarchy || (mask & (1 << e.SceneObject.Layer)) == 0)
                continue;
            if (!_looks.Contains(e.Material))
                _looks.Add(e.Material);
        }
        if (_looks.Count == 0)
            return;
        EnsureDot();

        var t = cam.Transform;
        var right = t.Right;
        var up = t.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int k = 0; k < _looks.Count; k++)
        {
            var look = _looks[k];
            var texture = look?.Texture != null ? textureOf(look) : _dot;
            var tint = look?.Color ?? Engine.Color.White;
            bool patches = look?.Texture != null;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _emitters.Count; i++)
            {
                var e = _emitters[i];
                if (!ReferenceEquals(e.Material, look) || e.ParticleCount == 0 || !e.SceneObject.ActiveInHierarchy
                    || (mask & (1 << e.SceneObject.Layer)) == 0)
                    continue;
                AddQuads(e.Particles, right, up, tint, light, patches);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            LastDrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void AddQuads(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up, Engine.Color tint, Vector3 light, bool patches)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.Size * 0.5f;
            // Each particle is turned by its own angle, so squares of one stream do not line up.
            float angle = i * 2.399963f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var a = (right * cos + up * sin) * half;
            var b = (up * cos - right * sin) * half;
            var c = p.Color;
            byte r = Byte(c.R * tint.R * light.X), g = Byte(c.G * tint.G * light.Y), bl = Byte(c.B * tint.B * light.Z), al = Byte(c.A * tint.A);

            float u0 = 0f, v0 = 0f, size = 1f;
            if (patches)
            {
                // A patch of the material's texture chosen by the particle's slot.
                size = PatchSize;
                u0 = (i * 0.618034f) % (1f - size);
                v0 = (i * 0.381966f) % (1f - size);
            }

            var pos = p.Position;
            Rlgl.Color4ub(r, g, bl, al);
            Vertex(pos - a - b, u0, v0);
            Vertex(pos + a - b, u0 + size, v0);
            Vertex(pos + a + b, u0 + size, v0 + size);
            Vertex(pos - a + b, u0, v0 + size);
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A white disc whose alpha falls off smoothly toward its edge: the look of a puff of dust.</summary>
    private unsafe void EnsureDot()
    {
        if (_dot.Id != 0)
            return;
        var pixels = new byte[DotSize * DotSize * 4];
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x + 0.5f) / DotSize * 2f - 1f, dy = (y + 0.5f) / DotSize * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(1f - d, 0f, 1f);
                alpha = alpha * alpha * (3f - 2f * alpha);
                int o = (y * DotSize + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = Byte(alpha);
            }
        }
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, DotSize, DotSize, PixelFormat.UncompressedR8G8B8A8, 1);
            _dot = new Texture2D { Id = id, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_dot.Id != 0)
            Raylib.UnloadTexture(_dot);
        _dot = default;
        _emitters.Clear();
    }
}
