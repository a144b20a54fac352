/*
 * Holds the GLSL 330 source, as string constants, for two vertex stages and the fragment stage
 * they share. Both vertex stages write the same four outputs, which the fragment stage reads by
 * name, so a change to one of these has to be made in all three strings. The instanced stage works
 * out its normal matrix from each instance's transform and applies mvp to a position already in
 * world space, so mvp must not contain the instance's placement. The fragment stage tints,
 * patterns, lights, adds emission and applies fog last.
 */
namespace Rollaway.Desktop.Rendering;

/// <summary>The lit shader of the scene: one directional light, ambient, fog, blob shadows and procedural patterns.</summary>
internal static class Shaders
{
    /// <summary>
    /// Has to equal the literal 8 in the shadows and shadowInfo arrays of LitFragment, which is not
    /// filled in from here. The shader loops up to shadowCount without a bound of its own, so that
    /// uniform must stay within this limit.
    /// </summary>
    public const int MaxShadows = 8;

    /// <summary>
    /// Passes the position on in world space, because the fragment stage measures light, shadow and
    /// fog distances there. The normal goes through matNormal with w 0, so translation cannot shift
    /// it, and is normalised again to undo scaling.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for instanced draws: the model matrix comes per instance.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Pattern kinds arrive as floats, so they are compared at the halves between whole numbers. A
    /// blob shadow only darkens points below its centre and widens by 15% per unit of drop: radius
    /// 0.7 at drop 1 reaches 0.805. It fades to nothing at the fade height, which must be above 0,
    /// and on surfaces that face sideways or down. Shade dims the directional light and highlight
    /// but not the ambient term, and is clamped because overlapping blobs can push it below 0.
    /// Unlit surfaces still get emission and fog. Linear fog from 20 to 95 is half strength at
    /// 57.5.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        // x pattern (0 none, 1 stripes, 2 checker, 3 dots), y scale, z lit (0/1), w emission
        uniform vec4 surface;
        uniform float gloss;
        uniform vec3 lightDir;      // direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;     // x mode (-1 off, 0 linear, 1 exp, 2 exp2), y density, z start, w end
        uniform vec4 shadows[8];    // xyz centre, w radius
        uniform vec4 shadowInfo[8]; // x strength, y fade height
        uniform int shadowCount;
        out vec4 finalColor;

        float pattern(vec2 uv, float kind, float scale) {
            vec2 p = uv * scale;
            if (kind < 0.5) return 0.0;
            if (kind < 1.5) { float f = fract(p.x); float w = fwidth(p.x) + 1e-4; return smoothstep(0.5 - w, 0.5 + w, f) * (1.0 - smoothstep(1.0 - w, 1.0, f)); }
            if (kind < 2.5) { vec2 c = floor(p); return mod(c.x + c.y, 2.0); }
            float d = length(fract(p) - 0.5); float w = fwidth(d) + 1e-4;
            return 1.0 - smoothstep(0.3 - w, 0.3 + w, d);
        }

        void main() {
            vec4 base = colDiffuse * fragColor;
            float k = pattern(fragTexCoord, surface.x, surface.y);
            base.rgb = mix(base.rgb, patternColor.rgb, k * patternColor.a);
            vec3 n = normalize(fragNormal);
            vec3 color = base.rgb;
            if (surface.z > 0.5) {
                vec3 l = -normalize(lightDir);
                float diff = max(dot(n, l), 0.0);
                vec3 v = normalize(viewPos - fragPosition);
                float spec = pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * gloss;
                float shade = 1.0;
                for (int i = 0; i < shadowCount; i++) {
                    vec3 d = fragPosition - shadows[i].xyz;
                    float h = -d.y;
                    if (h <= 0.0) continue;
                    float r = shadows[i].w * (1.0 + 0.15 * h);
                    float fall = 1.0 - smoothstep(r * 0.35, r, length(d.xz));
                    float fade = 1.0 - clamp(h / shadowInfo[i].y, 0.0, 1.0);
                    shade -= shadowInfo[i].x * fall * fade * clamp(n.y * 2.0, 0.0, 1.0);
                }
                shade = max(shade, 0.0);
                color = base.rgb * (ambient + lightColor * diff * shade) + lightColor * spec * shade;
            }
            color += base.rgb * surface.w;
            if (fogParams.x >= 0.0) {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogParams.x < 0.5) f = clamp((dist - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
                else if (fogParams.x < 1.5) f = 1.0 - exp(-fogParams.y * dist);
                else { float e = fogParams.y * dist; f = 1.0 - exp(-e * e); }
                color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
