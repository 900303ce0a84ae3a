using System.Text;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// What one lit program is built for. Each combination compiles to a program of its own rather
/// than branching on uniforms: a software rasteriser runs both sides of every branch for every
/// pixel, so code behind a branch that is never taken still costs its full price.
/// </summary>
/// <param name="Instanced">The model matrix comes from the per-instance attribute <c>instanceTransform</c>, else from <c>matModel</c>.</param>
/// <param name="Road">The road's meshes: opaque vertex colours, <c>texture0</c> where the texture coordinates are not negative, kerb blocks where u is -2.</param>
/// <param name="Look">The surface pattern: none, bands, checks, or the ghost's flat unlit fill.</param>
/// <param name="Curved">Lit per pixel from an interpolated normal (balls, cylinders); flat faces are lit per vertex, which for them is the same light.</param>
/// <param name="Shadowed">Reads the shadow map; surfaces no shadow can reach are drawn without it.</param>
internal readonly record struct LitVariant(bool Instanced, bool Road, SurfaceLook Look, bool Curved, bool Shadowed)
{
    /// <summary>The ghost's look is flat and unlit: shadows and light do not apply to it.</summary>
    public LitVariant Normalised() => Look == SurfaceLook.Ghost ? this with { Curved = false, Shadowed = false } : this;
}

/// <summary>
/// GLSL 330 sources. Lit surfaces take one directional light, a sky/ground ambient, a shadow map
/// read with a bilinear 2 × 2 filter and exponential fog. Light and fog are worked out per vertex
/// (fog and a flat face's light are smooth across a triangle), so a pixel pays only for its
/// texture, pattern and shadow.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced shaders pin the per-instance matrix to the same attribute slots. Raylib leaves the
    /// instance divisor set on a mesh's vertex array after an instanced draw, so a shader whose
    /// matrix landed on slots that another one uses for normals would read those normals per instance.
    /// Slots 0 to 7 are raylib's named attributes.
    /// </summary>
    public const int InstanceLocation = 8;

    private const string InstanceInput = "layout(location = 8) in mat4 instanceTransform;\n";

    private const string LightUniforms = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float fogDensity;

        """;

    /// <summary>
    /// Opens a vertex shader's main: the corner's <c>world</c> position, its world <c>normal</c> and
    /// its share of direct sun (<c>diffuse</c>), from the model matrix <c>MODEL</c>.
    /// </summary>
    public const string WorldCornerStart = """
        void main()
        {
            vec4 world = MODEL * vec4(vertexPosition, 1.0);
            // The inverse transpose of the model's 3 × 3 part is its cofactor matrix over the
            // determinant; the normal is normalised anyway, so only the determinant's sign counts.
            // Three cross products in place of an inverse for every vertex.
            mat3 m = mat3(MODEL);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 normal = normalize(cofactor * vertexNormal) * (dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0);
            float diffuse = max(dot(normal, -lightDirection), 0.0);

        """;

    private const string LitVertexBody = WorldCornerStart + """
        #ifdef LIT
        #ifdef CURVED
            fragNormal = normal;
        #else
            fragAmbient = mix(groundAmbient, skyAmbient, normal.y * 0.5 + 0.5);
            fragSun = lightColor * diffuse;
        #ifdef ROAD
            // One colour a triangle: taken into its light here, it costs a pixel nothing.
            fragAmbient *= vertexColor.rgb;
            fragSun *= vertexColor.rgb;
        #endif
        #endif
            fragClear = clamp(exp(-fogDensity * length(viewPos - world.xyz)), 0.0, 1.0);
        #endif
        #ifdef SHADOWED
            vec4 light = lightVP * world;
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            // Steeper to the sun, more bias: a grazing surface's own depth must not shadow it.
            fragShadow = vec3(p.xy, p.z - (0.0008 + 0.0025 * (1.0 - diffuse)));
        #endif
        #ifdef PATTERNED
            // Measured from the object's own origin, a pattern travels with the object.
            fragFromOrigin = world.xyz - MODEL[3].xyz;
        #endif
        #ifdef ROAD
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * POSITION;
        }
        """;

    private const string LitFragmentBody = """
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform vec3 patternColor;
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        uniform vec3 fogColor;
        out vec4 finalColor;

        #ifdef SHADOWED
        // The share of the sun a pixel gets: four texels of the map around it, blended by where the
        // pixel falls between them, for a soft edge without a wider filter's reads.
        float sunShare()
        {
            vec3 p = fragShadow;
            vec2 t = p.xy * shadowSize - 0.5;
            vec2 f = fract(t);
        #ifdef GL_ARB_texture_gather
            // The 2 × 2 texels a bilinear filter would blend, in one read, in the order (0,1) (1,1)
            // (1,0) (0,0): a software renderer works out and checks one address instead of four.
            vec4 g = step(vec4(p.z), textureGather(shadowMap, p.xy));
            float share = mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
        #else
            ivec2 i = clamp(ivec2(floor(t)), ivec2(0), ivec2(int(shadowSize) - 2));
            float a = step(p.z, texelFetch(shadowMap, i, 0).r);
            float b = step(p.z, texelFetch(shadowMap, i + ivec2(1, 0), 0).r);
            float c = step(p.z, texelFetch(shadowMap, i + ivec2(0, 1), 0).r);
            float d = step(p.z, texelFetch(shadowMap, i + ivec2(1, 1), 0).r);
            float share = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
            // Fading out towards the map's edge, a shadow does not stop at a line as things pass it.
            float edge = max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0;
            float outside = edge >= 1.0 || p.z >= 1.0 ? 1.0 : 0.0;
            return max(mix(share, 1.0, smoothstep(0.8, 1.0, edge)), outside);
        }
        #endif

        void main()
        {
        #ifdef ROAD
            vec4 surface = fragTexCoord.x < 0.0 ? vec4(1.0) : texture(texture0, fragTexCoord);
            // The vertex colour is in the light already. A kerb's quad runs the length of a straight,
            // white at its corners: its blocks take turns by the length along it.
            if (fragTexCoord.x < -1.5) surface.rgb = fract(fragTexCoord.y) < 0.5 ? KERB_A : KERB_B;
        #else
            vec4 surface = vec4(1.0);
        #endif
            vec3 base = colDiffuse.rgb * surface.rgb;
        #ifdef PATTERNED
            vec3 q = fragFromOrigin;
        #endif
        #ifdef BANDS
            if (fract((q.x + q.y + q.z) * 1.4) < 0.42) base = patternColor;
        #endif
        #ifdef CHECKS
            if (mod(floor(q.x * 2.5) + floor(q.y * 2.5) + floor(q.z * 2.5), 2.0) < 1.0) base = patternColor;
        #endif
        #ifdef LIT
        #ifdef CURVED
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            vec3 ambient = mix(groundAmbient, skyAmbient, normal.y * 0.5 + 0.5);
            vec3 sun = lightColor * max(dot(normal, -lightDirection), 0.0);
        #else
            vec3 ambient = fragAmbient;
            vec3 sun = fragSun;
        #endif
        #ifdef SHADOWED
            sun *= sunShare();
        #endif
            vec3 color = base * (ambient + sun);
            finalColor = vec4(mix(fogColor, color, fragClear), colDiffuse.a * surface.a);
        #else
            // A ghost: flat, unlit and unfogged, so it reads as "not really there".
            finalColor = vec4(base, colDiffuse.a);
        #endif
        }
        """;

    /// <summary>The defines both stages of <paramref name="v"/> share, and the values passed between them.</summary>
    private static string Header(LitVariant v, bool vertex)
    {
        var s = new StringBuilder("#version 330\n");
        // Where the driver has it, the shadow map's four texels come in one read (see sunShare).
        if (!vertex) s.Append("#extension GL_ARB_texture_gather : enable\n");
        bool lit = v.Look != SurfaceLook.Ghost;
        if (lit) s.Append("#define LIT\n");
        if (lit && v.Curved) s.Append("#define CURVED\n");
        if (lit && v.Shadowed) s.Append("#define SHADOWED\n");
        if (v.Road) s.Append("#define ROAD\n");
        if (v.Road) s.Append("#define KERB_A ").Append(Vec3(Palette.StripeA)).Append("\n#define KERB_B ").Append(Vec3(Palette.StripeB)).Append('\n');
        if (v.Look is SurfaceLook.Hazard or SurfaceLook.Stunner) s.Append("#define PATTERNED\n");
        if (v.Look == SurfaceLook.Hazard) s.Append("#define BANDS\n");
        if (v.Look == SurfaceLook.Stunner) s.Append("#define CHECKS\n");
        string io = vertex ? "out" : "in";
        if (lit && v.Curved) s.Append(io).Append(" vec3 fragNormal;\n");
        if (lit && !v.Curved) s.Append(io).Append(" vec3 fragAmbient;\n").Append(io).Append(" vec3 fragSun;\n");
        if (lit) s.Append(io).Append(" float fragClear;\n");
        if (lit && v.Shadowed) s.Append(io).Append(" vec3 fragShadow;\n");
        if (v.Look is SurfaceLook.Hazard or SurfaceLook.Stunner) s.Append(io).Append(" vec3 fragFromOrigin;\n");
        if (v.Road) s.Append(io).Append(" vec2 fragTexCoord;\n");
        s.Append(LightUniforms);
        return s.ToString();
    }

    /// <summary>A colour as a GLSL constant, at the 8 bits a vertex colour carries.</summary>
    private static string Vec3(ColorRgba color)
    {
        var c = Palette.ToRaylib(color);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"vec3({c.R / 255f:R}, {c.G / 255f:R}, {c.B / 255f:R})");
    }

    public static string LitVertex(LitVariant v) =>
        Header(v, vertex: true)
        + (v.Instanced ? InstanceInput + "#define MODEL instanceTransform\n#define POSITION world\n"
                       : "uniform mat4 matModel;\n#define MODEL matModel\n#define POSITION vec4(vertexPosition, 1.0)\n")
        + "in vec3 vertexPosition;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nuniform mat4 lightVP;\n"
        + LitVertexBody;

    public static string LitFragment(LitVariant v) => Header(v, vertex: false) + LitFragmentBody;

    public static string DepthVertex(bool instanced) =>
        "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\n"
        + (instanced ? InstanceInput + "void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }\n"
                     : "void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n");

    public const string DepthFragment = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";

    /// <summary>
    /// Water: the base colour near the eye turning to the horizon colour far off, with slow ripples of
    /// light. Colour, ripple strength and fog are smooth over the sheet's rings and come per vertex;
    /// the ripples' phases are linear in position, so interpolated they are exact, and only the
    /// ripples themselves are worked out per pixel.
    /// </summary>
    public const string WaterVertex = "#version 330\n" + LightUniforms + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 baseColor;
        uniform vec3 horizonColor;
        uniform float time;
        out vec3 waterColor;
        out float rippleStrength;
        out float fragClear;
        out vec3 ripplePhase;
        void main()
        {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float far = 1.0 - exp(-length(viewPos.xz - p.xz) * 0.02);
            waterColor = mix(baseColor, horizonColor, far);
            rippleStrength = 0.05 * (1.0 - far);
            fragClear = clamp(exp(-fogDensity * length(viewPos - p)), 0.0, 1.0);
            ripplePhase = vec3(p.x * 0.7 + time * 1.3, p.z * 0.55 - time * 0.9, (p.x + p.z) * 1.9 + time * 2.1);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec3 waterColor;
        in float rippleStrength;
        in float fragClear;
        in vec3 ripplePhase;
        uniform vec3 fogColor;
        out vec4 finalColor;
        // A sine from two parabolas, within 0.06 of the real one: on a ripple 0.075 deep that is
        // a quarter of a colour step, and it costs a few operations where sin costs dozens.
        vec3 wave(vec3 x)
        {
            vec3 t = fract(x * 0.15915494) - 0.5;
            return -8.0 * t * (1.0 - 2.0 * abs(t));
        }
        void main()
        {
            vec3 s = wave(ripplePhase);
            float ripple = s.x * s.y + 0.5 * s.z;
            vec3 color = waterColor + vec3(rippleStrength * ripple);
            finalColor = vec4(mix(fogColor, color, fragClear), 1.0);
        }
        """;
}
