/*
 * Assembles GLSL source text for three kinds of drawing: lit surfaces, depth only, and water. The
 * lit and depth methods choose a variant by putting a version line and a few macros or
 * declarations ahead of a shared body, so one body serves several variants. Nothing is compiled or
 * bound here: the caller compiles a vertex text with its matching fragment text and sets the
 * uniforms by the names used in them. Each vertex stage's outputs must keep the same names and
 * types as its fragment stage's inputs.
 */
namespace VeltRace.Rendering;

/// <summary>
/// GLSL 330 sources. Lit surfaces take one directional light, a sky/ground ambient, a shadow map
/// read with a 3 × 3 filter and exponential fog. Instanced variants read their model matrix from
/// the per-instance attribute <c>instanceTransform</c>, plain ones from <c>matModel</c>. Textured
/// variants multiply in <c>texture0</c> where the texture coordinates are not negative.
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

    /// <summary>
    /// Cannot compile alone: MODEL, POSITION and VERTEX_COLOR must be defined ahead of it, as
    /// LitVertex does. The dot product of m[0] and cofactor[0] is the determinant. With a mirroring
    /// scale of (-1, 1, 1) the cofactor is diag(1, -1, -1) and the determinant -1, so the sign flip
    /// gives diag(-1, 1, 1) and normals still point outwards.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightSpace;
        out vec2 fragTexCoord;
        out vec3 fragFromOrigin;
        void main()
        {
            vec4 world = MODEL * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Measured from the object's own origin, a pattern travels with the object.
            fragFromOrigin = world.xyz - MODEL[3].xyz;
            // The inverse transpose of the model's 3 × 3 part is its cofactor matrix over the
            // determinant; the normal is normalised anyway, so only the determinant's sign counts.
            // Three cross products in place of an inverse for every vertex.
            mat3 m = mat3(MODEL);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * (dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0);
            fragColor = VERTEX_COLOR;
            fragLightSpace = lightVP * world;
            gl_Position = mvp * POSITION;
        }
        """;

    /// <summary>
    /// What mvp must hold depends on the variant. Instanced, POSITION is already in world space, so
    /// mvp is the view-projection alone; otherwise it must include the model matrix too. Mixing
    /// them up applies the model matrix twice or not at all. Without vertex colours the white
    /// constant leaves the tint to colDiffuse.
    /// </summary>
    public static string LitVertex(bool instanced, bool vertexColors) =>
        "#version 330\n"
        + (instanced ? InstanceInput + "#define MODEL instanceTransform\n#define POSITION world\n"
                     : "uniform mat4 matModel;\n#define MODEL matModel\n#define POSITION vec4(vertexPosition, 1.0)\n")
        + (vertexColors ? "#define VERTEX_COLOR vertexColor\n" : "#define VERTEX_COLOR vec4(1.0)\n")
        + LitVertexBody;

    /// <summary>
    /// Shared by the lit and water fragments so that both fade into the same fog. With a density of
    /// 0.01, a point 100 units away keeps exp(-1), about 37% of its colour; a density of 0 leaves
    /// it unchanged. lightDirection points the way the light travels, which is why the lighting
    /// code negates it.
    /// </summary>
    private const string FogAndLight = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        vec3 applyFog(vec3 color, vec3 position)
        {
            float distance = length(viewPos - position);
            float clear = exp(-fogDensity * distance);
            return mix(fogColor, color, clamp(clear, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// FogAndLight goes before the body because GLSL needs applyFog and the light uniforms declared
    /// before use. Only u is tested for "no texture", so TrackRibbon.Untextured at (-1, -1) yields
    /// white, which changes nothing when multiplied in.
    /// </summary>
    public static string LitFragment(bool textured) =>
        "#version 330\n"
        + (textured ? "#define SURFACE(uv) (uv.x < 0.0 ? vec4(1.0) : texture(texture0, uv))\n" : "#define SURFACE(uv) vec4(1.0)\n")
        + FogAndLight + LitFragmentBody;

    /// <summary>
    /// Outside the shadow map everything counts as lit. The bias grows from 0.0008 facing the light
    /// to 0.0033 edge-on, to keep surfaces from shadowing themselves. At p.x = 0.95 edge is 0.9,
    /// smoothstep gives 0.5 and a full shadow is half gone. The pattern numbers must match
    /// SurfaceColors.ShaderPattern; patterns 1 and 2 replace tint and texture but are still lit and
    /// fogged.
    /// </summary>
    private const string LitFragmentBody = """

        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightSpace;
        in vec2 fragTexCoord;
        in vec3 fragFromOrigin;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform int pattern;
        uniform vec3 patternColor;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int shadowsOn;
        out vec4 finalColor;

        float lit(vec3 normal)
        {
            if (shadowsOn == 0) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w;
            p = p * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - max(dot(normal, -lightDirection), 0.0);
            float bias = 0.0008 + 0.0025 * slope;
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float depth = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    sum += (p.z - bias > depth) ? 0.0 : 1.0;
                }
            }
            // Fading out towards the map's edge, a shadow does not stop at a line as things pass it.
            float edge = max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0;
            return mix(sum / 9.0, 1.0, smoothstep(0.8, 1.0, edge));
        }

        void main()
        {
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            vec4 surface = SURFACE(fragTexCoord);
            vec3 base = colDiffuse.rgb * fragColor.rgb * surface.rgb;
            vec3 q = fragFromOrigin;
            if (pattern == 1 && fract((q.x + q.y + q.z) * 1.4) < 0.42) base = patternColor;
            if (pattern == 2 && mod(floor(q.x * 2.5) + floor(q.y * 2.5) + floor(q.z * 2.5), 2.0) < 1.0) base = patternColor;
            if (pattern == 3)
            {
                // A ghost: flat, unlit and unfogged, so it reads as "not really there".
                finalColor = vec4(base, colDiffuse.a);
                return;
            }
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, normal.y * 0.5 + 0.5);
            // Turned away from the sun a surface has no direct light to shadow (a GPU skips the map reads there).
            vec3 color = base * (ambient + lightColor * diffuse * (diffuse > 0.0 ? lit(normal) : 1.0));
            finalColor = vec4(applyFog(color, fragPosition), colDiffuse.a * fragColor.a * surface.a);
        }
        """;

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
    /// Passes on the world position because ripples and fog are worked out from it, so the waves
    /// stay put in the world if the water mesh is moved. There is no instanced variant, so mvp must
    /// include the model matrix.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Water: the base colour near the eye turning to the horizon colour far off, with slow ripples of light.</summary>
    public const string WaterFragment = "#version 330\n" + FogAndLight + """

        in vec3 fragPosition;
        uniform vec3 baseColor;
        uniform vec3 horizonColor;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            float distance = length(viewPos.xz - fragPosition.xz);
            float far = 1.0 - exp(-distance * 0.02);
            vec3 color = mix(baseColor, horizonColor, far);
            float ripple = sin(fragPosition.x * 0.7 + time * 1.3) * sin(fragPosition.z * 0.55 - time * 0.9)
                + 0.5 * sin((fragPosition.x + fragPosition.z) * 1.9 + time * 2.1);
            color += vec3(0.05) * ripple * (1.0 - far);
            finalColor = vec4(applyFog(color, fragPosition), 1.0);
        }
        """;
}
