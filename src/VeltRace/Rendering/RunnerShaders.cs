namespace VeltRace.Rendering;

/// <summary>
/// GLSL 330 for runners away from the eye, a few dozen pixels tall: lit, shadowed and fogged once a
/// corner in the vertex shader, as the lit shaders do once a pixel. Their parts are flat boxes and
/// small balls, whose sun and sky light is the same either way; a crowd covers many pixels many
/// times over, which the software renderer then fills with one colour each.
/// </summary>
internal static class RunnerShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        out vec3 fragColor;

        float lit(vec4 world, vec3 normal)
        {
            if (shadowsOn == 0) return 1.0;
            vec4 light = lightVP * world;
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // A corner touches the parts it joins: a wider bias keeps a limb's end out of its body's shadow.
            float bias = 0.002 + 0.004 * (1.0 - max(dot(normal, -lightDirection), 0.0));
            float shade = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            float edge = max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0;
            return mix(shade, 1.0, smoothstep(0.8, 1.0, edge));
        }

        #define MODEL instanceTransform

        """ + Shaders.WorldCornerStart + """
            vec3 ambient = mix(groundAmbient, skyAmbient, normal.y * 0.5 + 0.5);
            vec3 color = colDiffuse.rgb * (ambient + lightColor * diffuse * (diffuse > 0.0 ? lit(world, normal) : 1.0));
            float clear = exp(-fogDensity * length(viewPos - world.xyz));
            fragColor = mix(fogColor, color, clamp(clear, 0.0, 1.0));
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, colDiffuse.a); }
        """;
}
