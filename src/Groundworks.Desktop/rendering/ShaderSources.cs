/*
 * Holds the renderer's GLSL as constant strings, plus two functions that derive the fast vertex
 * shaders by text replacement. Each turns the position, normal and colour outputs into plain
 * globals, inserts a lightVertex function ahead of main and calls it just before gl_Position is
 * assigned, once those three values are written. The searched phrases must therefore match the lit
 * sources to the letter, since Replace leaves unmatched text unchanged. Stages pair by variable
 * name, and a uniform name that LitProgram cannot find is skipped silently. The light formulas are
 * repeated in the full and both fast forms, so change them together.
 */
namespace Groundworks.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer. raylib binds the attribute names vertexPosition (0), vertexTexCoord (1),
/// vertexNormal (2), vertexColor (3) and vertexTangent (4) and the uniforms mvp, matModel, matNormal,
/// colDiffuse and texture0 itself; everything else is set by <see cref="LitProgram"/>.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Lighting shared by the plain and the instanced lit shader.</summary>
    public const string LitFragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec3 fragEmission;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int receiveShadows;
        uniform int transparent;       // 0: the surface is opaque whatever the texture's alpha

        uniform vec3 lightDirection;   // the direction the sunlight travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;        // start, 1 / (end - start), 1 when fog is on
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;     // filter (1: 3 × 3 box, 0: 2 × 2), strength (0 = off), fade start, fade end
        uniform float shadowBias;
        uniform float shadowNormalOffset;

        out vec4 finalColor;

        // Share of sunlight that reaches this point: depth comparisons over a 3 × 3 texel box around it in the
        // sun's map, weighted bilinearly (4 × 4 reads) so edges move smoothly instead of in texel steps, and faded
        // out towards the shadow distance. The point is pushed out along the normal a little to avoid acne.
        float shadowLight(vec3 n)
        {
            float distance = length(fragPosition - viewPos);
            if (distance >= shadowParams.w)
                return 1.0;
            vec4 s = lightVP * vec4(fragPosition + n * shadowNormalOffset, 1.0);
            vec3 p = s.xyz / s.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float reference = p.z - shadowBias;
            int size = textureSize(shadowMap, 0).x;
            vec2 t = p.xy * float(size) - 0.5;
            vec2 cell = floor(t);
            vec2 f = t - cell;
            ivec2 base = ivec2(cell) - 1;
            ivec2 last = ivec2(size - 1);
            float fade = smoothstep(shadowParams.z, shadowParams.w, distance);
            // The cheaper filter of the lower quality levels: the four texels round the point, weighted bilinearly.
            if (shadowParams.x < 0.5)
            {
                float a = reference <= texelFetch(shadowMap, clamp(base + ivec2(1, 1), ivec2(0), last), 0).r ? 1.0 : 0.0;
                float b = reference <= texelFetch(shadowMap, clamp(base + ivec2(2, 1), ivec2(0), last), 0).r ? 1.0 : 0.0;
                float c = reference <= texelFetch(shadowMap, clamp(base + ivec2(1, 2), ivec2(0), last), 0).r ? 1.0 : 0.0;
                float d = reference <= texelFetch(shadowMap, clamp(base + ivec2(2, 2), ivec2(0), last), 0).r ? 1.0 : 0.0;
                float near = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
                return mix(1.0, near, shadowParams.y * (1.0 - fade));
            }
            // A first look at the corners and the middle of the 4 × 4 block: any shadow at least a texel wide
            // touches one of these eight, so when they all agree the point is plainly lit or plainly shadowed.
            float probe = 0.0;
            for (int i = 0; i < 8; i++)
            {
                ivec2 o = i < 4 ? ivec2((i & 1) * 3, (i >> 1) * 3) : ivec2(1 + (i & 1), 1 + ((i >> 1) & 1));
                probe += reference <= texelFetch(shadowMap, clamp(base + o, ivec2(0), last), 0).r ? 1.0 : 0.0;
            }
            if (probe == 0.0 || probe == 8.0)
                return mix(1.0, probe * 0.125, shadowParams.y * (1.0 - fade));
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                float row = 0.0;
                for (int x = 0; x < 4; x++)
                {
                    ivec2 texel = clamp(base + ivec2(x, y), ivec2(0), last);
                    row += wx[x] * (reference <= texelFetch(shadowMap, texel, 0).r ? 1.0 : 0.0);
                }
                lit += wy[y] * row;
            }
            lit /= 9.0;
            return mix(1.0, lit, shadowParams.y * (1.0 - fade));
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color;
            if (unlit == 1)
            {
                color = albedo.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float direct = max(dot(n, -lightDirection), 0.0);
                if (direct > 0.0 && receiveShadows == 1 && shadowParams.y > 0.0)
                    direct *= shadowLight(n);
                // Ambient a little brighter from above than from below, plus a weak fill from the side away
                // from the sun (light bounced off the ground), so faces in shade keep their shape.
                float sky = 0.85 + 0.15 * n.y;
                vec3 away = vec3(lightDirection.x, 0.0, lightDirection.z);
                float fill = dot(away, away) > 1e-4 ? max(dot(n, normalize(away)), 0.0) * 0.22 : 0.0;
                color = albedo.rgb * (ambientColor * sky + lightColor * (direct + fill));
            }
            color += emission + fragEmission;
            if (fogParams.z > 0.5)
            {
                float f = clamp((length(fragPosition - viewPos) - fogParams.x) * fogParams.y, 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, transparent == 1 ? albedo.a : 1.0);
        }
        """;

    /// <summary>One object per draw: raylib supplies the model and normal matrices.</summary>
    public const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;    // merged static geometry carries its emission here

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;  // offset xy, scale zw

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragEmission;

        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragEmission = vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Merged static geometry, already in world space: no model or normal matrix per vertex.</summary>
    public const string WorldVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;    // baked emission of plain materials

        uniform mat4 mvp;
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragEmission;

        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragEmission = vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many objects per draw. The per-instance matrix sits at attribute 10 (clear of raylib's own slots). Its
    /// bottom row, always (0, 0, 0, 1) for a placement, carries the instance's colour in xyz and its emission
    /// packed as 8-bit rgb in w; the shader puts the placement row back before using the matrix.
    /// </summary>
    public const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;          // view and projection only: raylib leaves the model part to us
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragEmission;

        void main()
        {
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            int packedEmission = int(model[3][3] + 0.5);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;

            vec4 world = model * vec4(vertexPosition, 1.0);
            // For a placement rotation × scale the inverse transpose is rotation × scale⁻¹, which equals the
            // matrix applied to the normal divided by each axis's squared scale (mirroring included).
            mat3 a = mat3(model);
            vec3 scaleSquared = vec3(dot(a[0], a[0]), dot(a[1], a[1]), dot(a[2], a[2]));

            fragPosition = world.xyz;
            fragNormal = a * (vertexNormal / scaleSquared);
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor * vec4(tint, 1.0);
            fragEmission = vec3(float((packedEmission >> 16) & 255), float((packedEmission >> 8) & 255), float(packedEmission & 255)) / 255.0;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The fast lit shader of the lower quality levels and the small pictures (views without shadows): light
    /// and fog are worked out per vertex and only the texture, the shade and the fog travel to the fragments.
    /// A software rasteriser pays for every value it interpolates across a triangle, so the full shader's
    /// position, normal and colour per fragment cost more than its arithmetic.
    /// </summary>
    public const string FastFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragShade;
        in float fragFog;
        flat in vec3 fragEmission;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int transparent;
        uniform vec3 fogColor;
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 color = albedo.rgb * fragShade.rgb + emission + fragEmission;
            if (fogParams.z > 0.5)
                color = mix(color, fogColor, fragFog);
            finalColor = vec4(color, transparent == 1 ? albedo.a * fragShade.a : 1.0);
        }
        """;

    /// <summary>
    /// The fast lit shader with the sun's shadow: the sunlight share of the vertex light is kept apart and scaled
    /// by a 2 × 2 look-up in the shadow map at the point's light-space position, which the vertices carry.
    /// </summary>
    public const string FastShadowedFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragShade;
        in vec3 fragDirect;
        in vec4 fragShadowCoord;
        in float fragFog;
        flat in vec3 fragEmission;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int transparent;
        uniform int receiveShadows;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;     // filter, strength (0 = off), fade start, fade end
        uniform float shadowBias;

        out vec4 finalColor;

        float shadowLight()
        {
            // The fade towards the shadow distance travels in w.
            float fade = fragShadowCoord.w;
            if (fade >= 1.0)
                return 1.0;
            vec3 p = fragShadowCoord.xyz;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float reference = p.z - shadowBias;
            int size = textureSize(shadowMap, 0).x;
            ivec2 last = ivec2(size - 1);
            vec2 t = p.xy * float(size) - 0.5;
            vec2 cell = floor(t);
            vec2 f = t - cell;
            ivec2 base = ivec2(cell);
            float a = reference <= texelFetch(shadowMap, clamp(base, ivec2(0), last), 0).r ? 1.0 : 0.0;
            float b = reference <= texelFetch(shadowMap, clamp(base + ivec2(1, 0), ivec2(0), last), 0).r ? 1.0 : 0.0;
            float c = reference <= texelFetch(shadowMap, clamp(base + ivec2(0, 1), ivec2(0), last), 0).r ? 1.0 : 0.0;
            float d = reference <= texelFetch(shadowMap, clamp(base + ivec2(1, 1), ivec2(0), last), 0).r ? 1.0 : 0.0;
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            return mix(1.0, lit, shadowParams.y * (1.0 - fade));
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 light = fragShade.rgb;
            if (dot(fragDirect, fragDirect) > 0.0)
                light += fragDirect * (receiveShadows == 1 && shadowParams.y > 0.0 ? shadowLight() : 1.0);
            vec3 color = albedo.rgb * light + emission + fragEmission;
            if (fogParams.z > 0.5)
                color = mix(color, fogColor, fragFog);
            finalColor = vec4(color, transparent == 1 ? albedo.a * fragShade.a : 1.0);
        }
        """;

    /// <summary>Per-vertex light, fog and light-space position of the fast shadowed shader.</summary>
    private const string FastShadowedVertexLighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogParams;
        uniform int unlit;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;
        uniform float shadowNormalOffset;
        out vec4 fragShade;
        out vec3 fragDirect;
        out vec4 fragShadowCoord;
        out float fragFog;

        void lightVertex(vec3 p, vec3 normal, vec4 color)
        {
            vec3 n = dot(normal, normal) > 1e-12 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
            float distance = length(p - viewPos);
            if (unlit == 1)
            {
                fragShade = color;
                fragDirect = vec3(0.0);
            }
            else
            {
                float direct = max(dot(n, -lightDirection), 0.0);
                float sky = 0.85 + 0.15 * n.y;
                vec3 away = vec3(lightDirection.x, 0.0, lightDirection.z);
                float fill = dot(away, away) > 1e-4 ? max(dot(n, normalize(away)), 0.0) * 0.22 : 0.0;
                fragShade = vec4(color.rgb * (ambientColor * sky + lightColor * fill), color.a);
                fragDirect = color.rgb * lightColor * direct;
            }
            vec4 s = lightVP * vec4(p + n * shadowNormalOffset, 1.0);
            fragShadowCoord = vec4(s.xyz / s.w * 0.5 + 0.5, shadowParams.w > 0.0 ? smoothstep(shadowParams.z, shadowParams.w, distance) : 1.0);
            fragFog = fogParams.z > 0.5 ? clamp((distance - fogParams.x) * fogParams.y, 0.0, 1.0) : 0.0;
        }

        """;

    /// <summary>The fast shadowed form of one of the lit vertex shaders.</summary>
    public static string FastShadowed(string litVertexShader) => litVertexShader
        .Replace("out vec3 fragPosition;", "vec3 fragPosition;")
        .Replace("out vec3 fragNormal;", "vec3 fragNormal;")
        .Replace("out vec4 fragColor;", "vec4 fragColor;")
        .Replace("void main()", FastShadowedVertexLighting + "void main()")
        .Replace("gl_Position =", "lightVertex(fragPosition, fragNormal, fragColor);\n    gl_Position =");

    /// <summary>Per-vertex light and fog of the fast shader, the same sums as the full shader makes per fragment.</summary>
    private const string FastVertexLighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogParams;
        uniform int unlit;
        out vec4 fragShade;
        out float fragFog;

        void lightVertex(vec3 p, vec3 normal, vec4 color)
        {
            vec3 light = vec3(1.0);
            if (unlit != 1)
            {
                vec3 n = dot(normal, normal) > 1e-12 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
                float direct = max(dot(n, -lightDirection), 0.0);
                float sky = 0.85 + 0.15 * n.y;
                vec3 away = vec3(lightDirection.x, 0.0, lightDirection.z);
                float fill = dot(away, away) > 1e-4 ? max(dot(n, normalize(away)), 0.0) * 0.22 : 0.0;
                light = ambientColor * sky + lightColor * (direct + fill);
            }
            fragShade = vec4(color.rgb * light, color.a);
            fragFog = fogParams.z > 0.5 ? clamp((length(p - viewPos) - fogParams.x) * fogParams.y, 0.0, 1.0) : 0.0;
        }

        """;

    /// <summary>
    /// The fast form of one of the lit vertex shaders: position, normal and colour stay inside the vertex stage
    /// and feed <see cref="FastVertexLighting"/>.
    /// </summary>
    public static string Fast(string litVertexShader) => litVertexShader
        .Replace("out vec3 fragPosition;", "vec3 fragPosition;")
        .Replace("out vec3 fragNormal;", "vec3 fragNormal;")
        .Replace("out vec4 fragColor;", "vec4 fragColor;")
        .Replace("void main()", FastVertexLighting + "void main()")
        .Replace("gl_Position =", "lightVertex(fragPosition, fragNormal, fragColor);\n    gl_Position =");

    /// <summary>
    /// Reads only the position and lets mvp take it straight to clip space, for draws that place
    /// one object at a time. The lit shaders find the same point again through lightVP and compare
    /// its depth with the stored one, so the pass that fills the map has to draw with that same
    /// light view and projection, or shadows land in the wrong place. No texture coordinate is
    /// passed on and the paired fragment stage discards nothing, so a surface casts a solid shadow
    /// whatever its texture's alpha.
    /// </summary>
    public const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Takes the same instance matrices as InstancedVertexShader, whose bottom row holds colour and
    /// packed emission, so that row must return to (0, 0, 0, 1) before the matrix is used. GLSL
    /// indexes column first, hence [column][3]. Left alone, a white tint (1, 1, 1) without emission
    /// would give vertex (1, 2, 3) a w of 1 + 2 + 3 + 0 = 6 instead of 1, and the projection would
    /// go wrong. The work is done on a copy because shader inputs are read-only. The mat4 fills
    /// attributes 10 to 13, and ShaderProgram looks it up by the name instanceTransform, so keep
    /// that name.
    /// </summary>
    public const string DepthInstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>The shadow map needs depth only; the fragment stage writes nothing.</summary>
    public const string DepthFragmentShader = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>
    /// The sky: a rectangle over the whole view placed on the far plane, drawn after the opaque geometry so the
    /// depth test leaves only the uncovered pixels to shade.
    /// </summary>
    public const string SkyVertexShader = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>A gradient from the horizon colour to the top colour by the elevation of each pixel's view ray; slightly darker below the horizon.</summary>
    public const string SkyFragmentShader = """
        #version 330
        in vec2 ndc;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 camForward;
        uniform vec3 camRight;     // scaled by tan(fov / 2) * aspect
        uniform vec3 camUp;        // scaled by tan(fov / 2)
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float h = dir.y;
            vec3 color = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(smoothstep(0.0, 1.0, h), 0.7))
                : mix(skyHorizon, skyHorizon * 0.85, smoothstep(0.0, -0.3, h));
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Mild contrast and saturation, and a soft vignette, on the finished 3D picture.</summary>
    public const string PostFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c = clamp((c - 0.5) * 1.07 + 0.5, 0.0, 1.0);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = clamp(mix(vec3(luma), c, 1.12), 0.0, 1.0);
            float d = length(fragTexCoord - 0.5);
            c *= mix(0.8, 1.0, smoothstep(0.78, 0.32, d));
            finalColor = vec4(c, 1.0);
        }
        """;
}
