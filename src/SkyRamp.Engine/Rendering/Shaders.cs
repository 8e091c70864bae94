namespace SkyRamp.Engine;

/// <summary>GLSL 330 sources of the world pass.</summary>
internal static class Shaders
{
    /// <summary>The sky colour of a viewing direction; shared by the sky and the fog so far objects melt into it.</summary>
    private const string SkyFunction = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform float sunDisc;
        vec3 skyColour(vec3 dir, bool withSun)
        {
            float y = dir.y;
            vec3 c = y > 0.0 ? mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.55))
                             : mix(skyHorizon, skyBottom, pow(clamp(-y * 3.0, 0.0, 1.0), 0.7));
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 8.0) * 0.22 + pow(s, 64.0) * 0.35) * sunDisc;
            if (withSun) c += sunColor * smoothstep(0.9994, 0.9998, s) * 1.5 * sunDisc;
            return c;
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec3 fragObj;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord;
            // object-space position in metres, so patterns keep their size on scaled objects
            vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            fragObj = vertexPosition * scale;
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec3 fragObj;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 emission;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 patternColor;
        uniform vec3 patternDir;
        uniform float patternScale;
        uniform int pattern;        // 0 none, 1 stripes, 2 checker
        uniform int unlit;
        uniform float smoothness;
        uniform vec2 fogRange;      // start, end; end <= start turns fog off
        uniform int shadowOn;
        uniform int shadowRadius;
        uniform float shadowTexel;
        uniform vec4 tint;          // multiplies the texture (x: 1 textured)
        out vec4 finalColor;
        SKY_FUNCTION

        float shadowAt(vec2 uv, float depth)
        {
            // bilinear-filtered comparison of four texels: soft edges without hardware comparison samplers
            vec2 t = uv / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float a = step(depth, texture(shadowMap, base).r);
            float b = step(depth, texture(shadowMap, base + vec2(shadowTexel, 0.0)).r);
            float c = step(depth, texture(shadowMap, base + vec2(0.0, shadowTexel)).r);
            float d = step(depth, texture(shadowMap, base + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunVisibility(vec3 n, float ndl)
        {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            float depth = p.z - bias;
            float sum = 0.0;
            float count = 0.0;
            for (int x = -shadowRadius; x <= shadowRadius; x++)
                for (int y = -shadowRadius; y <= shadowRadius; y++)
                {
                    sum += shadowAt(p.xy + vec2(x, y) * shadowTexel * 1.5, depth);
                    count += 1.0;
                }
            float lit = sum / count;
            // fade shadows out towards the edge of the shadowed area so the cut is not visible
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge);
        }

        void main()
        {
            vec4 base = colDiffuse;
            if (tint.x > 0.5) base *= texture(texture0, fragUV);
            if (pattern == 1)
            {
                float s = dot(fragObj, normalize(patternDir)) / max(patternScale, 0.001);
                float w = fwidth(s) * 0.75;
                float band = smoothstep(0.5 - w, 0.5 + w, abs(fract(s) * 2.0 - 1.0));
                base = mix(base, patternColor, band * patternColor.a);
            }
            else if (pattern == 2)
            {
                vec3 q = floor(fragObj / max(patternScale, 0.001) + 0.0001);
                float k = mod(q.x + q.y + q.z, 2.0);
                base = mix(base, patternColor, k * patternColor.a);
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 colour;
            if (unlit == 1) colour = base.rgb;
            else
            {
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = sunVisibility(n, ndl);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, smoothness)) * smoothness * 0.6;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                colour = base.rgb * (ambient + sunColor * ndl * vis) + sunColor * spec * vis + skyHorizon * rim;
            }
            colour += emission;
            float alpha = base.a;
            if (fogRange.y > fogRange.x)
            {
                float dist = length(viewPos - fragPos);
                float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                fog = fog * fog * (3.0 - 2.0 * fog);
                colour = mix(colour, skyColour(normalize(fragPos - viewPos), false), fog);
            }
            finalColor = vec4(colour, alpha);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;   // scaled by tan(fov/2)·aspect
        uniform vec3 camUp;      // scaled by tan(fov/2)
        out vec4 finalColor;
        SKY_FUNCTION
        void main()
        {
            vec3 dir = normalize(camForward + camRight * ndc.x + camUp * ndc.y);
            finalColor = vec4(skyColour(dir, true), 1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The halo around emissive surfaces: strongest where the surface turns away from the eye.</summary>
    public const string HaloVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float haloWidth;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main()
        {
            // a shell pushed out along the world normal by a fixed width in metres
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz + n * haloWidth;
            fragNormal = n;
            gl_Position = matProjection * matView * vec4(fragPos, 1.0);
        }
        """;

    public const string HaloFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec3 viewPos;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec3 v = normalize(viewPos - fragPos);
            float f = 1.0 - abs(dot(normalize(fragNormal), v));
            float a = pow(f, 2.0) * 0.55;
            finalColor = vec4(emission * a, 1.0);
        }
        """;

    public static string Expand(string source) => source.Replace("SKY_FUNCTION", SkyFunction);
}
