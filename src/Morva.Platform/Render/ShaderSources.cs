/*
 * Holds the GLSL text of every program: one vertex stage shared by all kinds, and a fragment stage
 * assembled per kind. `Fragment` joins `Head`, which has the version line, the inputs, the common
 * uniforms and the clip function, to a body that supplies `main` and any uniforms of its own. The
 * stages meet by name, so the `out` variables of `Vertex` must keep the names and types of the
 * `in` variables in `Head`. Because `fragExtra` has two possible meanings, a body may read it as a
 * clip position or as a lightmap UV, not both.
 */
namespace Morva.Render;

/// <summary>
/// The GLSL 3.30 sources of our programs. Vertices arrive in world space from the device's batch; the
/// batch's spare per-vertex slot (its normal) carries the lightmap UV for the lightmapped program and
/// the panel clip position for the widget programs, both worked out on the CPU.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The division by z undoes the normalising: (2, 2, 1) arrives as about (0.667, 0.667, 0.333),
    /// and x/z and y/z give 2 and 2 again. This needs a z that is not zero, so the CPU side has to
    /// send 1 there even when the program ignores the slot. `fragWorld` is passed on before `mvp`
    /// is applied, since the fog distance is measured in world space.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec2 fragExtra;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord;
            // rlgl normalises what it is given as a normal; (x, y, 1) comes back as a multiple of itself.
            fragExtra = vertexNormal.xy / vertexNormal.z;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The clip function fades alpha towards the panel's edge, which lies at ±1 in clip space.
    /// `clipArgs.xy` sets how steep the fade is: with 10 on both axes, a fragment at (0.95, 0)
    /// gives f = (0.5, 10), and the smaller value leaves half the alpha. At the edge or beyond it
    /// the result is 0. A body has to multiply by this factor itself; declaring it here clips
    /// nothing.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragUv;
        in vec2 fragExtra;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 clipArgs;
        out vec4 finalColor;
        float clipFactor()
        {
            // clipArgs.z is 1 for soft clipping; fragExtra is the position in the panel's clip space.
            if (clipArgs.z < 0.5) return 1.0;
            vec2 f = (vec2(1.0) - abs(fragExtra)) * clipArgs.xy;
            return clamp(min(f.x, f.y), 0.0, 1.0);
        }

        """;

    /// <summary>
    /// Default and Unlit fall to the last arm, which ignores clipping. In the hue arm, hue runs
    /// from 0 to 6 and each channel's weight falls to 0 one unit from its centre: hue 5.5 gives red
    /// 0.5, while hue 1 gives all three 0. At most one weight is above zero, so the order of the
    /// three mixes does not matter, but the A set must come last because it works on their result.
    /// In the lightmapped arm f is the share of unfogged colour: linear fog from 10 to 30 gives 0.5
    /// at distance 20.
    /// </summary>
    public static string Fragment(ShaderKind kind) => Head + kind switch
    {
        ShaderKind.TransparentColored => """
            void main()
            {
                vec4 c = texture(texture0, fragUv) * fragColor * tint;
                c.a *= clipFactor();
                finalColor = c;
            }
            """,
        ShaderKind.AlphaSplit => """
            uniform sampler2D alphaTex;
            void main()
            {
                vec4 c = vec4(texture(texture0, fragUv).rgb, texture(alphaTex, fragUv).r) * fragColor * tint;
                c.a *= clipFactor();
                finalColor = c;
            }
            """,
        ShaderKind.Text => """
            void main()
            {
                vec4 c = fragColor * tint;
                c.a *= texture(texture0, fragUv).a * clipFactor();
                finalColor = c;
            }
            """,
        ShaderKind.HueShift or ShaderKind.HueDebug => """
            uniform vec4 hueR;
            uniform vec4 hueG;
            uniform vec4 hueB;
            uniform vec4 hueA;
            uniform float debugView;
            vec3 rgb2hsv(vec3 c)
            {
                float mx = max(c.r, max(c.g, c.b)), mn = min(c.r, min(c.g, c.b)), d = mx - mn;
                float h = 0.0;
                if (d > 1e-5) {
                    if (mx == c.r) h = mod((c.g - c.b) / d, 6.0);
                    else if (mx == c.g) h = (c.b - c.r) / d + 2.0;
                    else h = (c.r - c.g) / d + 4.0;
                }
                return vec3(h, mx > 1e-5 ? d / mx : 0.0, mx);
            }
            vec3 hsv2rgb(vec3 c)
            {
                vec3 k = clamp(abs(mod(c.x + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
                return c.z * mix(vec3(1.0), k, c.y);
            }
            vec3 shifted(vec3 hsv, vec4 p)
            {
                return hsv2rgb(vec3(mod(hsv.x + p.x, 6.0), clamp(hsv.y * p.y, 0.0, 1.0), hsv.z * p.z));
            }
            void main()
            {
                vec4 tex = texture(texture0, fragUv) * fragColor * tint;
                vec3 hsv = rgb2hsv(tex.rgb);
                // Each set acts on the hues nearest its channel (red 0, green 2, blue 4); the A set on all, w its strength.
                float h = hsv.x;
                float wr = max(0.0, 1.0 - min(abs(h), abs(h - 6.0)));
                float wg = max(0.0, 1.0 - abs(h - 2.0));
                float wb = max(0.0, 1.0 - abs(h - 4.0));
                vec3 c = tex.rgb;
                c = mix(c, shifted(hsv, hueR), wr * hueR.w);
                c = mix(c, shifted(hsv, hueG), wg * hueG.w);
                c = mix(c, shifted(hsv, hueB), wb * hueB.w);
                c = mix(c, shifted(rgb2hsv(c), hueA), hueA.w);
                if (debugView > 0.5) c = vec3(wr * hueR.w, wg * hueG.w, wb * hueB.w);
                finalColor = vec4(c, tex.a);
            }
            """,
        ShaderKind.Lightmapped => """
            uniform sampler2D lightmap;
            uniform float useLightmap;
            uniform vec4 ambient;
            uniform vec3 cameraPos;
            uniform vec4 fogColor;
            uniform vec4 fogParams;
            void main()
            {
                vec4 base = texture(texture0, fragUv) * fragColor * tint;
                // Baked lightmaps hold light in 0-2 (half the range stored), as mobile lightmaps do.
                vec3 light = useLightmap > 0.5 ? texture(lightmap, fragExtra).rgb * 2.0 : ambient.rgb;
                vec3 c = base.rgb * light;
                float d = length(fragWorld - cameraPos);
                float f = 1.0;
                if (fogParams.x > 0.5 && fogParams.x < 1.5) f = (fogParams.w - d) / max(fogParams.w - fogParams.z, 1e-5);
                else if (fogParams.x > 1.5 && fogParams.x < 2.5) f = exp(-fogParams.y * d);
                else if (fogParams.x > 2.5) f = exp(-(fogParams.y * d) * (fogParams.y * d));
                c = mix(fogColor.rgb, c, clamp(f, 0.0, 1.0));
                finalColor = vec4(c, base.a);
            }
            """,
        _ => """
            void main()
            {
                finalColor = texture(texture0, fragUv) * fragColor * tint;
            }
            """,
    };
}
