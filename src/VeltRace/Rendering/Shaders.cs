using System.Globalization;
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

    /// <summary>
    /// The 8 in this text must stay equal to InstanceLocation, as nothing ties the two together. A
    /// mat4 attribute fills four consecutive slots, here 8 to 11, so another pinned attribute must
    /// avoid them all.
    /// </summary>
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

    /// <summary>
    /// Follows LitVertex's rule for mvp: without the model matrix when instanced, with it
    /// otherwise.
    /// </summary>
    public static string DepthVertex(bool instanced) =>
        "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\n"
        + (instanced ? InstanceInput + "void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }\n"
                     : "void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n");

    /// <summary>
    /// The colour carries no information; the depth comes from gl_Position. No texture or alpha is
    /// read, so see-through surfaces drawn with this write depth like solid ones.
    /// </summary>
    public const string DepthFragment = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";

    /// <summary>
    /// Water: the base colour near the eye turning to the horizon colour far off, with slow ripples of
    /// light, under fog. Colour, ripple strength and fog are smooth over the sheet's rings, so they
    /// come per vertex and already mixed, four values for the rasteriser to carry to every pixel in
    /// place of six: the colour after fog, and the ripples' strength after fog (the ripples add to
    /// the colour, so the fog thins them as it thins the colour). The ripples' phases are linear in
    /// position, so interpolated they are exact; they come in turns, and the third is made from the
    /// first two. Only the ripples themselves are worked out per pixel.
    /// </summary>
    public static readonly string WaterVertex = string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform vec3 baseColor;
        uniform vec3 horizonColor;
        uniform float time;
        out vec4 waterTint;
        out vec2 ripplePhase;
        void main()
        {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float far = 1.0 - exp(-length(viewPos.xz - p.xz) * {{WaterSheet.HorizonRate}});
            float clear = clamp(exp(-fogDensity * length(viewPos - p)), 0.0, 1.0);
            // The fragment's ripple is a 64th of the ripple: the 64 goes into the strength.
            waterTint = vec4(mix(fogColor, mix(baseColor, horizonColor, far), clear), {{64f * WaterSheet.RippleStrength}} * (1.0 - far) * clear);
            ripplePhase = vec2(p.x * {{RippleX}} + time * {{RippleXRate}}, p.z * {{RippleZ}} - time * {{RippleZRate}}) * 0.15915494 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """);

    public static readonly string WaterFragment = string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec4 waterTint;
        in vec2 ripplePhase;
        uniform float thirdPhase;
        out vec4 finalColor;
        void main()
        {
            // The diagonal ripple's phase is a sum of the other two's but for a part that changes only
            // with time, which the frame sets.
            vec3 q = vec3(ripplePhase, dot(ripplePhase, vec2({{ThirdFromX}}, {{ThirdFromZ}})) + thirdPhase);
            // A sine from two parabolas, within 0.06 of the real one (a quarter of a colour step on
            // the ripples' depth) in a few operations where sin costs dozens: t is the phase within
            // its turn, from -0.5 to 0.5 (the phases come half a turn on, so rounding finds it), and
            // u is an eighth of minus the sine.
            vec3 t = q - round(q);
            vec3 u = t - 2.0 * t * abs(t);
            // The ripple, sin x * sin z + sin(diagonal) / 2, is 64 u.x u.y - 4 u.z: a 64th of it here.
            float ripple = u.x * u.y - 0.0625 * u.z;
            finalColor = vec4(waterTint.rgb + vec3(waterTint.a * ripple), 1.0);
        }
        """);

    // The ripples' waves: how fast each phase runs across the water (radians a unit) and with time (radians a second).
    internal const float RippleX = 0.7f, RippleXRate = 1.3f, RippleZ = 0.55f, RippleZRate = 0.9f, RippleDiagonal = 1.9f, RippleDiagonalRate = 2.1f;
    internal const float ThirdFromX = RippleDiagonal / RippleX, ThirdFromZ = RippleDiagonal / RippleZ;

    /// <summary>
    /// The part of the diagonal ripple's phase (in turns, half a turn on) that the first two phases
    /// leave at <paramref name="time"/>, within one turn.
    /// </summary>
    public static float WaterThirdPhase(float time)
    {
        double turns = ((RippleDiagonalRate - (ThirdFromX * (double)RippleXRate) + (ThirdFromZ * (double)RippleZRate)) * time / Math.Tau)
            + (0.5 * (1.0 - ThirdFromX - ThirdFromZ));
        return (float)(turns - Math.Floor(turns));
    }
}
