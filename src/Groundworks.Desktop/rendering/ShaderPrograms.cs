using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Groundworks.Desktop.Rendering;

/// <summary>Per-view values every lit shader reads, set once per camera.</summary>
internal struct FrameUniforms
{
    /// <summary>
    /// The lit shader takes the dot product of the surface normal and the negated vector without
    /// normalising it, so the length must be 1. With (0, -1, 0), a floor whose normal is (0, 1, 0)
    /// gets the full direct light of 1.
    /// </summary>
    public Vector3 LightDirection;
    /// <summary>
    /// Scales the direct light and also a weak fill of up to 0.22 on faces turned away from the
    /// sun; shadows dim only the direct part.
    /// </summary>
    public Vector3 LightColor;
    /// <summary>
    /// The shader scales this by 0.85 + 0.15 × normal.y, so a face looking straight down gets 0.7
    /// of it and one looking straight up gets all of it.
    /// </summary>
    public Vector3 AmbientColor;
    public Vector3 ViewPosition;
    public Vector3 FogColor;
    /// <summary>
    /// Holds the start distance, 1 / (end - start), and a switch that counts as on above 0.5. With
    /// fog from 20 to 100 the second value is 0.0125, so a point 60 away is blended (60 - 20) ×
    /// 0.0125 = 0.5 of the way to the fog colour.
    /// </summary>
    public Vector3 FogParams;
    /// <summary>
    /// The lit shader reads strength from y and the fade's start and end from z and w; a strength
    /// of 0 skips the shadow lookup. With strength 0.8 and a fade from 40 to 50, a fully shadowed
    /// point 45 away is half faded, so it keeps 1 - 0.8 × 0.5 = 0.6 of its direct light.
    /// </summary>
    public Vector4 ShadowParams;
    /// <summary>
    /// Subtracted from the point's depth in the map's 0 to 1 range, not in world units, before it
    /// is compared with the stored depth.
    /// </summary>
    public float ShadowBias;
    /// <summary>
    /// World-space distance by which the point is moved along its normal before it is projected
    /// into the shadow map.
    /// </summary>
    public float ShadowNormalOffset;
    /// <summary>
    /// Takes world positions to the sun's clip space. It must match the transform the shadow map
    /// was drawn with, or the depths compared belong to different places.
    /// </summary>
    public Matrix4x4 LightViewProjection;
}

/// <summary>A compiled shader with the raylib material that carries it into DrawMesh.</summary>
internal abstract unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// A null vertex source makes raylib use its default vertex shader. The name appears only in
    /// the error message, and the instanced flag must agree with the vertex source, because it
    /// decides whether the instanceTransform attribute is looked up.
    /// </summary>
    protected ShaderProgram(string? vertex, string fragment, string name, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compiling or linking fails, raylib can hand back its default shader instead of an
        // id of 0, so both are checked. The exception is the type that
        // SceneRenderer.EnsureInitialised catches to log the failure and stop trying.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile; see the log above.");
        // DrawMeshInstanced takes the attribute location of the per-instance matrix from the slot
        // that normally holds the model matrix uniform. Without this entry the instance matrices
        // would not reach the vertex shader.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>
    /// Owned by this object and released in Dispose; the copy inside the material refers to the
    /// same GL program and location table.
    /// </summary>
    public Shader Shader;

    public RlMaterial Material;

    /// <summary>
    /// Gives -1 when the linked program has no active uniform of that name, which includes one the
    /// GLSL compiler removed as unused. The Set overloads skip such locations.
    /// </summary>
    protected int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// The C# type of the argument picks the overload and with it the GL upload type, so it has to
    /// match the GLSL declaration: an int passed for a float uniform would compile here and be
    /// rejected by GL.
    /// </summary>
    protected void Set(int location, float value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Serves the 0 or 1 flags and also samplers, whose uniform value is a texture unit number.
    /// </summary>
    protected void Set(int location, int value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    protected void Set(int location, Vector2 value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    protected void Set(int location, Vector3 value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    protected void Set(int location, Vector4 value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The matrix is handed on without transposing, so the caller must already have it in raylib's
    /// layout.
    /// </summary>
    protected void Set(int location, Matrix4x4 rayMatrix)
    {
        if (location >= 0)
            Raylib.SetShaderValueMatrix(Shader, location, rayMatrix);
    }

    /// <summary>The texture and colour DrawMesh binds as texture0 and colDiffuse.</summary>
    public void SetAlbedo(Texture2D texture, RlColor color)
    {
        // Maps points to unmanaged memory, so this changes the material in place and makes no GL
        // call. The values take effect at the next draw with this material, and the texture
        // remains the property of whoever loaded it.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    public void Dispose()
    {
        // The material must not unload our shader or a texture we own: hand it raylib's defaults first.
        Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        // With only default ids left in the places this class changed, this frees the material's
        // map array and leaves our shader for the next line, so the program is not released twice.
        Raylib.UnloadMaterial(Material);
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>How the lit shader gets its vertices to world space.</summary>
internal enum LitVariant
{
    /// <summary>One object per draw, placed by raylib's model matrix.</summary>
    PerObject,

    /// <summary>Many objects per draw, placed by per-instance matrices.</summary>
    Instanced,

    /// <summary>Merged static geometry whose vertices are in world space already.</summary>
    WorldSpace,
}

/// <summary>How much of the lighting a lit shader works out per fragment.</summary>
internal enum LitForm
{
    /// <summary>Light, fog and the 3 × 3 shadow filter per fragment (the highest quality level).</summary>
    Full,

    /// <summary>Light and fog per vertex, no shadow.</summary>
    Fast,

    /// <summary>Light and fog per vertex, the sun's shadow per fragment with the 2 × 2 filter.</summary>
    FastShadowed,
}

/// <summary>The lit shader in one of its <see cref="LitVariant"/>s, with change-tracked per-object uniforms.</summary>
internal sealed class LitProgram : ShaderProgram
{
    /// <summary>
    /// Locations of the uniforms that SetObject tracks. They must be written only there, or the
    /// remembered values below would no longer match what the GL program holds.
    /// </summary>
    private readonly int _emission, _unlit, _receiveShadows, _transparent, _uvTransform;
    private readonly int _lightDirection, _lightColor, _ambient, _viewPos, _fogColor, _fogParams;
    private readonly int _shadowMap, _shadowParams, _shadowBias, _shadowNormalOffset, _lightVP;
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first SetObject uploads its
    /// values even when they are zero.
    /// </summary>
    private Vector3 _lastEmission = new(float.NaN);
    private Vector4 _lastUv = new(float.NaN);
    /// <summary>
    /// The flags are only ever 0 or 1, so -1 forces the first upload of each.
    /// </summary>
    private int _lastUnlit = -1, _lastReceive = -1, _lastTransparent = -1;

    /// <param name="form">Full per-fragment light, or one of the fast forms with light per vertex.</param>
    public LitProgram(LitVariant variant, LitForm form = LitForm.Full)
        : base(form switch
            {
                LitForm.Fast => ShaderSources.Fast(VertexSource(variant)),
                LitForm.FastShadowed => ShaderSources.FastShadowed(VertexSource(variant)),
                _ => VertexSource(variant),
            },
            form switch
            {
                LitForm.Fast => ShaderSources.FastFragmentShader,
                LitForm.FastShadowed => ShaderSources.FastShadowedFragmentShader,
                _ => ShaderSources.LitFragmentShader,
            },
            form + " lit (" + variant + ")", variant == LitVariant.Instanced)
    {
        _emission = Location("emission");
        _unlit = Location("unlit");
        _receiveShadows = Location("receiveShadows");
        _transparent = Location("transparent");
        _uvTransform = Location("uvTransform");
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambient = Location("ambientColor");
        _viewPos = Location("viewPos");
        _fogColor = Location("fogColor");
        _fogParams = Location("fogParams");
        _shadowMap = Location("shadowMap");
        _shadowParams = Location("shadowParams");
        _shadowBias = Location("shadowBias");
        _shadowNormalOffset = Location("shadowNormalOffset");
        _lightVP = Location("lightVP");
        Set(_shadowMap, ShadowMap.TextureSlot);
    }

    private static string VertexSource(LitVariant variant) => variant switch
    {
        LitVariant.Instanced => ShaderSources.InstancedVertexShader,
        LitVariant.WorldSpace => ShaderSources.WorldVertexShader,
        _ => ShaderSources.LitVertexShader,
    };

    /// <summary>
    /// Uploads without comparing. Each variant is a separate GL program with its own uniform
    /// storage, so every variant used in a view needs its own call.
    /// </summary>
    public void SetFrame(in FrameUniforms f)
    {
        Set(_lightDirection, f.LightDirection);
        Set(_lightColor, f.LightColor);
        Set(_ambient, f.AmbientColor);
        Set(_viewPos, f.ViewPosition);
        Set(_fogColor, f.FogColor);
        Set(_fogParams, f.FogParams);
        Set(_shadowParams, f.ShadowParams);
        Set(_shadowBias, f.ShadowBias);
        Set(_shadowNormalOffset, f.ShadowNormalOffset);
        Set(_lightVP, f.LightViewProjection);
    }

    /// <summary>Draws every object unlit (pictures from above), whatever its material asks.</summary>
    public bool ForceUnlit;

    /// <summary>Sets the per-object uniforms, skipping the ones that already hold these values.</summary>
    public void SetObject(Vector3 emission, Vector4 uvTransform, bool unlit, bool receiveShadows, bool transparent)
    {
        unlit |= ForceUnlit;
        if (emission != _lastEmission)
        {
            Set(_emission, emission);
            _lastEmission = emission;
        }
        if (uvTransform != _lastUv)
        {
            Set(_uvTransform, uvTransform);
            _lastUv = uvTransform;
        }
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            Set(_unlit, u);
            _lastUnlit = u;
        }
        int r = receiveShadows ? 1 : 0;
        if (r != _lastReceive)
        {
            Set(_receiveShadows, r);
            _lastReceive = r;
        }
        int t = transparent ? 1 : 0;
        if (t != _lastTransparent)
        {
            Set(_transparent, t);
            _lastTransparent = t;
        }
    }
}

/// <summary>Depth-only drawing into the shadow map.</summary>
internal sealed class DepthProgram : ShaderProgram
{
    /// <summary>
    /// One flag picks both the vertex source and the attribute wiring, so the two cannot disagree.
    /// No uniform is looked up here because raylib supplies mvp, the only one these shaders read.
    /// </summary>
    public DepthProgram(bool instanced)
        : base(instanced ? ShaderSources.DepthInstancedVertexShader : ShaderSources.DepthVertexShader, ShaderSources.DepthFragmentShader,
            instanced ? "instanced depth" : "depth", instanced)
    {
    }
}

/// <summary>The sky gradient behind everything.</summary>
internal sealed class SkyProgram : ShaderProgram
{
    private readonly int _top, _horizon, _forward, _right, _up;

    public SkyProgram()
        : base(ShaderSources.SkyVertexShader, ShaderSources.SkyFragmentShader, "sky", instanced: false)
    {
        _top = Location("skyTop");
        _horizon = Location("skyHorizon");
        _forward = Location("camForward");
        _right = Location("camRight");
        _up = Location("camUp");
    }

    /// <summary>
    /// The shader builds each pixel's ray as forward + x × right + y × up, with x and y from -1 to
    /// 1, so forward must have length 1 while right and up come already scaled. For a 90° vertical
    /// field of view and an aspect of 16:9, up has length tan(45°) = 1 and right about 1.78.
    /// </summary>
    public void SetView(Vector3 top, Vector3 horizon, Vector3 forward, Vector3 right, Vector3 up)
    {
        Set(_top, top);
        Set(_horizon, horizon);
        Set(_forward, forward);
        Set(_right, right);
        Set(_up, up);
    }
}

/// <summary>The post-processing pass over the finished 3D picture.</summary>
internal sealed class PostProgram : ShaderProgram
{
    /// <summary>
    /// The null source selects raylib's default vertex shader, whose outputs fragTexCoord and
    /// fragColor are the names the fragment shader takes in. SceneRenderer wraps DrawTexturePro in
    /// this shader, and that call binds the picture as texture0.
    /// </summary>
    public PostProgram()
        : base(null, ShaderSources.PostFragmentShader, "post-processing", instanced: false)
    {
    }
}
