/*
 * Holds the GLSL source of two programs that work as a pair. ShadowMap compiles the depth pair and
 * draws casters with it from the sun's side; the lit pair then reads that depth as texture1, using
 * lightVP to find each surface point in it. The vertex stage hands world-space position and normal
 * to the fragment stage, so light direction, viewer position and fog distance must be in world
 * space too. Attribute and uniform names are looked up as text at run time, so renaming one here
 * breaks its binding without a compile error.
 */
namespace Ropefall.Desktop;

/// <summary>Our lit shader: one directional light, ambient light, distance fog; GLSL 330.</summary>
internal static class Shaders
{
    /// <summary>
    /// With waves at 0 the mesh goes straight through mvp; above 0 the raised world position must
    /// go through view and projection instead, since mvp would place the flat vertex. The wave
    /// normal is the slope of the height formula, so its factors must change with it: 0.24 is 0.6 *
    /// 0.4 and 0.66 is 0.6 * 1.1. Height shifts by at most 1.6 * waves.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float time;
        uniform float waves;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (waves > 0.0)
            {
                // Two crossing swells in world space, so neighbouring ponds move as one sea.
                float a = world.x * 1.3 + time * 1.7, b = world.z * 1.1 - world.x * 0.4 + time * 1.2;
                world.y += waves * (sin(a) + 0.6 * sin(b));
                normal = normalize(vec3(-waves * 1.3 * cos(a) + waves * 0.24 * cos(b), 1.0, -waves * 0.66 * cos(b)));
            }
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
            gl_Position = waves > 0.0 ? matProjection * matView * world : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Sunlight scales only the diffuse term, so shadowed points keep ambient, bounce and emission.
    /// Points outside the map count as lit, and three clear taps of four give 0.75. The 0.0002 bias
    /// is about 0.035 units along ShadowMap's 87.5-unit depth range. Unlit surfaces skip lighting
    /// but still get fog, which stops at 0.85 so distant shapes keep some of their own colour.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        uniform float emission;
        // The sun's shadow map (bound as the second material map) and the matrix into it.
        uniform sampler2D texture1;
        uniform mat4 lightVP;
        uniform float shadows;
        out vec4 finalColor;

        // 1 where the sun reaches the point, 0 in shadow; four taps soften the edge.
        float Sunlight(vec3 n, float facing)
        {
            if (shadows < 0.5 || facing <= 0.0) return 1.0;
            // Pushed out along the normal, so a surface never shadows itself.
            vec4 clip = lightVP * vec4(fragPosition + n * 0.05, 1.0);
            vec3 ndc = clip.xyz / clip.w;
            vec2 uv = ndc.xy * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) return 1.0;
            float depth = ndc.z * 0.5 + 0.5 - 0.0002;
            vec2 texel = 0.75 / vec2(textureSize(texture1, 0));
            float lit = 0.0;
            lit += depth > texture(texture1, uv + vec2(-texel.x, -texel.y)).r ? 0.0 : 1.0;
            lit += depth > texture(texture1, uv + vec2(texel.x, -texel.y)).r ? 0.0 : 1.0;
            lit += depth > texture(texture1, uv + vec2(-texel.x, texel.y)).r ? 0.0 : 1.0;
            lit += depth > texture(texture1, uv + vec2(texel.x, texel.y)).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -normalize(lightDir));
            float diffuse = max(facing, 0.0) * (unlit > 0.5 ? 1.0 : Sunlight(n, facing));
            // A little light from below keeps the shadow sides from going black.
            float bounce = max(dot(n, vec3(0.0, -1.0, 0.0)), 0.0) * 0.15;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse + bounce) + base.rgb * emission;
            if (unlit > 0.5) lit = base.rgb;
            float dist = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 0.85)), base.a);
        }
        """;

    /// <summary>The shadow pass: only depth is written.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour written here lands nowhere, because ShadowMap's framebuffer has only a depth
    /// attachment; the depth comes from gl_Position. No texture is sampled and nothing is
    /// discarded, so a caster's shadow follows its geometry, not its texture's alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
