using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>GLSL 330 sources. Lighting happens in world space; the sun direction is the way light travels.</summary>
internal static class ShaderCode
{
    /// <summary>Moving parts, in the posed variants only (so nothing else pays for them): the vertex's part
    /// number (texture coordinate x) picks one of the rigid poses, three rows of a 3 x 4 matrix each, that place
    /// the part in the mesh's space.</summary>
    const string Pose = """
        #ifdef POSED
        in vec2 vertexTexCoord;
        uniform vec4 partPose[72];
        vec3 posedPoint(vec3 p)
        {
            int k = int(vertexTexCoord.x + 0.5) * 3;
            vec4 q = vec4(p, 1.0);
            return vec3(dot(partPose[k], q), dot(partPose[k + 1], q), dot(partPose[k + 2], q));
        }
        vec3 posedDirection(vec3 d)
        {
            int k = int(vertexTexCoord.x + 0.5) * 3;
            return vec3(dot(partPose[k].xyz, d), dot(partPose[k + 1].xyz, d), dot(partPose[k + 2].xyz, d));
        }
        #else
        vec3 posedPoint(vec3 p) { return p; }
        vec3 posedDirection(vec3 d) { return d; }
        #endif
        """;

    const string Version = "#version 330\n";
    const string Posed = "#define POSED\n";

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        uniform float normalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        """ + "\n" + Pose + "\n" + """
        void main()
        {
            vec3 local = posedPoint(vertexPosition);
            vec4 world = matModel * vec4(local, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(posedDirection(vertexNormal), 0.0)));
            fragColor = vertexColor;
            fragLight = lightViewProjection * vec4(world.xyz + fragNormal * normalOffset, 1.0);
            gl_Position = mvp * vec4(local, 1.0);
        }
        """;

    /// <summary>Shared by the lit and the water shader: world position, normal, colour and the position seen
    /// from the sun (nudged along the normal, which keeps lit faces from shadowing themselves).</summary>
    public const string LitVertex = Version + LitVertexBody;

    /// <summary>The lit vertex shader for meshes with moving parts.</summary>
    public const string PosedLitVertex = Version + Posed + LitVertexBody;

    /// <summary>
    /// What a level's fragment shaders hold. The software rasteriser runs every instruction of a shader for every
    /// pixel, also behind a condition that is false for the whole draw, so what a level does not draw is left
    /// out of its programs rather than switched off by a uniform.
    /// </summary>
    /// <param name="detail">The snow's drifts and glints, the foam's break-up, the waves' crests.</param>
    /// <param name="shadows">None: no shadow map code; Hard: one lookup; Soft: the 3 x 3 filter as well
    /// (<c>shadowMode</c> 1 or 2 picks).</param>
    public readonly record struct Features(bool detail, LightShadows shadows)
    {
        string Defines => (detail ? "#define DETAIL\n" : "")
            + (shadows == LightShadows.None ? "" : "#define SHADOW_MAP\n")
            + (shadows == LightShadows.Soft ? "#define SHADOW_FILTER\n" : "");

        public string Lit => Version + Defines + LitFragmentBody;

        public string Water => Version + Defines + WaterFragmentBody;
    }

    /// <summary>Lambert sun plus ambient, with a shadow map lookup (3 x 3 filtered at <c>shadowMode</c> 2).
    /// <c>surface</c>: xyz emission, w flags (1 receives shadows, 2 unlit, then the surface kind times 4: 1 snow,
    /// 2 foam). Fog reaches lit surfaces only: the unlit backdrops far away carry the sky themselves.</summary>
    const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 tint;
        uniform vec4 surface;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform sampler2D shadowMap;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        uniform float time;
        out vec4 finalColor;

        // A hash without trigonometry: fill rate is what a software renderer pays for.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        #ifdef SHADOW_MAP
        float lit(vec2 uv, float depth)
        {
            return texture(shadowMap, uv).r + shadowBias < depth ? 0.0 : 1.0;
        }

        // 3 x 3 filter. The four corners come first: where they agree the point is well inside or outside a
        // shadow and the other five taps would agree too (most of the field), so they are skipped.
        float sunVisible()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            #ifndef SHADOW_FILTER
            return lit(p.xy, p.z);
            #else
            if (shadowMode == 1) return lit(p.xy, p.z);
            float t = shadowTexel;
            float corners = lit(p.xy + vec2(-t, -t), p.z) + lit(p.xy + vec2(t, -t), p.z)
                          + lit(p.xy + vec2(-t, t), p.z) + lit(p.xy + vec2(t, t), p.z);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float edges = lit(p.xy + vec2(-t, 0.0), p.z) + lit(p.xy + vec2(t, 0.0), p.z)
                        + lit(p.xy + vec2(0.0, -t), p.z) + lit(p.xy + vec2(0.0, t), p.z) + lit(p.xy, p.z);
            return (corners + edges) / 9.0;
            #endif
        }
        #endif

        void main()
        {
            vec4 base = tint * fragColor;
            int flags = int(surface.w + 0.5);
            int kind = flags >> 2;
            vec3 rgb;
            if ((flags & 2) != 0) rgb = base.rgb;
            else
            {
                vec3 n = normalize(fragNormal);
                float lambert = max(dot(n, -sunDirection), 0.0);
                float visible = 1.0;
                #ifdef SHADOW_MAP
                if (shadowMode > 0 && (flags & 1) != 0 && lambert > 0.0)
                    visible = mix(1.0, sunVisible(), shadowStrength);
                #endif
                float glitter = 0.0;
                vec3 drifts = vec3(1.0);
                #ifdef DETAIL
                if (kind == 1)
                {
                    // Snow: soft drifts, bluer in the hollows, and a few grains catching the sun. The
                    // drifts shade the lit colour, as sunlit snow is brighter than white.
                    vec2 p = fragPosition.xz;
                    float drift = noise(p * 0.45);
                    drifts = mix(vec3(0.86, 0.9, 0.97), vec3(1.0), drift);
                    vec2 cell = floor(p * 7.0);
                    float grain = hash(cell);
                    if (grain > 0.985)
                    {
                        vec3 v = normalize(viewPosition - fragPosition);
                        float twinkle = 0.5 + 0.5 * sin(time * 3.0 + grain * 400.0);
                        glitter = pow(max(dot(reflect(sunDirection, n), v), 0.0), 6.0) * twinkle * visible;
                    }
                }
                #endif
                rgb = base.rgb * (ambientColor + sunColor * (lambert * visible));
                if (kind == 1) rgb = min(rgb, vec3(1.0)) * drifts + sunColor * glitter * 0.7;
            }
            #ifdef DETAIL
            if (kind == 2)
            {
                // Foam: broken up and drifting, so the line where the ice meets the sea moves.
                vec2 p = fragPosition.xz;
                base.a *= smoothstep(0.25, 0.75, noise(p * 1.6 + vec2(time * 0.35, -time * 0.25)) * 0.7 + base.a * 0.6);
            }
            #endif
            rgb += surface.xyz;
            if (fogOn == 1 && (flags & 2) == 0)
            {
                float d = length(viewPosition - fragPosition);
                rgb = mix(rgb, fogColor, clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Water: the sea colour ("_Color") lit by the sun, paler in the shallows near the field and deeper
    /// far out, with a swell bending the normal, pale crests moving with it (with DETAIL), and the sun colour ("_SunColor")
    /// glinting where the bent surface mirrors the sun toward the eye.</summary>
    const string WaterFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 tint;
        uniform vec4 waterSun;
        uniform float waterTime;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragPosition.xz;
            float t = waterTime;
            // Wave trains at different angles and speeds; their slopes tilt the normal.
            float sx = 0.14 * cos(p.x * 0.55 + t * 1.1) + 0.08 * cos((p.x + p.y) * 0.9 + t * 1.7);
            float sz = 0.14 * cos(p.y * 0.45 - t * 0.9) + 0.07 * cos((p.y - p.x) * 1.3 + t * 2.1);
            vec3 n = normalize(vec3(-sx, 1.0, -sz));
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 toSun = -sunDirection;
            float lambert = max(dot(n, toSun), 0.0);
            // Depth colour: light and greener in the shallows round the field, deep further out.
            vec3 sea = tint.rgb * fragColor.rgb;
            float deep = smoothstep(12.0, 70.0, length(p));
            vec3 shallow = sea * vec3(0.8, 0.95, 0.85) + vec3(0.0, 0.05, 0.04);
            vec3 body = mix(shallow, sea * 0.58, deep);
            vec3 rgb = body * (ambientColor + sunColor * lambert);
            // Crests: the swell's tops catch a pale line that travels with them.
            #ifdef DETAIL
            {
                float swell = sin(p.x * 0.32 + p.y * 0.12 + t * 0.8) * cos(p.y * 0.38 - p.x * 0.1 - t * 0.6);
                rgb += (sunColor * 0.5 + ambientColor * 0.5) * smoothstep(0.5, 0.95, swell) * 0.2 * (1.0 - 0.6 * deep);
            }
            #endif
            float glint = pow(max(dot(reflect(-toSun, n), v), 0.0), 48.0);
            rgb += waterSun.rgb * glint * 0.8;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            rgb = mix(rgb, waterSun.rgb * 0.5 + sea * 0.5, rim * 0.35);
            if (fogOn == 1)
            {
                float d = length(viewPosition - fragPosition);
                rgb = mix(rgb, fogColor, clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0));
            }
            finalColor = vec4(rgb, tint.a);
        }
        """;

    const string DepthVertexBody = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        """ + "\n" + Pose + "\n" + """
        void main() { gl_Position = mvp * vec4(posedPoint(vertexPosition), 1.0); }
        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = Version + DepthVertexBody;

    public const string PosedDepthVertex = Version + Posed + DepthVertexBody;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
