/*
 * Holds the GLSL source text for lit surfaces, flat vertex colours, shadow depth, the halo round
 * glowing surfaces and the blur of the finished picture. The lit shader is assembled on request:
 * Header turns the LitFeatures flags into #define lines, and LitVertexFor and LitFragmentFor set
 * them in front of shared bodies whose #ifdef blocks drop what was not asked for. The fragment
 * path also adds the shadow filter size and has Expand paste in the sky formula. The remaining
 * shaders are constants complete with their own #version line. Stages are joined by variable name,
 * so renaming an output in a vertex stage means renaming the input in the fragment stages used
 * with it.
 */
namespace SkyRamp.Engine.Rendering;

/// <summary>GLSL 330 sources of the world pass.</summary>
internal static class Shaders
{
    /// <summary>The sky colour of a viewing direction, for the fog, so far objects melt into the sky (the sky pass draws the same formula).</summary>
    private const string SkyFunction = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform float sunDisc;
        // the sky colour of a viewing direction, kept cheap (no pow): it runs for every fogged pixel
        vec3 skyColour(vec3 dir)
        {
            float y = dir.y;
            float up = clamp(y, 0.0, 1.0);
            float k = 1.0 - up;
            vec3 c = y > 0.0 ? mix(skyHorizon, skyTop, 1.0 - k * k * k)
                             : mix(skyHorizon, skyBottom, clamp(-y * 3.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4;
            c += sunColor * (s8 * 0.22) * sunDisc;
            return c;
        }
        """;

    /// <summary>
    /// Feature switches of the lit shader; each combination is compiled on first use so plain surfaces pay for nothing
    /// else. A software renderer runs both sides of every branch in a pixel shader, so a test that is false for every
    /// pixel of a draw still costs its work: what a surface does not need is left out of its variant instead.
    /// <see cref="Pattern"/> is the stripes, or with <see cref="Checker"/> the checker; <see cref="Fog"/> and
    /// <see cref="Shadows"/> are for surfaces that reach into the fog or into the shadow map's box; <see cref="Surface"/>
    /// reads the pattern's position from the mesh (see <see cref="Mesh.Surface"/>).
    /// </summary>
    [Flags]
    public enum LitFeatures { None = 0, Shadows = 1, Pattern = 2, Texture = 4, Specular = 8, Unlit = 16, Instanced = 32, ObjectUV = 64, ClearCoat = 128, Fog = 256, Checker = 512, Surface = 1024, VertexColour = 2048 }

    /// <summary>Raylib's own vertex stage for 2D drawing, for the copies of the world's picture to the window.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// A speed smear of the world's picture: each pixel averages six samples back along the line to the picture's
    /// middle, spread in proportion to its distance from it, so the middle stays sharp and the edges stream.
    /// </summary>
    public const string ZoomBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (fragTexCoord - vec2(0.5)) * amount;
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c += texture(texture0, fragTexCoord - d * 0.2).rgb;
            c += texture(texture0, fragTexCoord - d * 0.4).rgb;
            c += texture(texture0, fragTexCoord - d * 0.6).rgb;
            c += texture(texture0, fragTexCoord - d * 0.8).rgb;
            c += texture(texture0, fragTexCoord - d).rgb;
            finalColor = vec4(c / 6.0, 1.0) * colDiffuse * fragColor;
        }
        """;

    /// <summary>
    /// Build both stages from the same flags. fragUV, fragObj, fragLight, fragTint and fragNormal
    /// are declared only under their switches, so a fragment stage with Texture beside a vertex
    /// stage without it would read an input nothing writes, and the program would not link. Expand
    /// is not needed here because the vertex body holds no SKY_FUNCTION token.
    /// </summary>
    public static string LitVertexFor(LitFeatures f) => Header(f) + LitVertexBody;
    /// <summary>The fragment shader; <paramref name="shadowTaps"/> is the shadow filter's lookups per side.</summary>
    public static string LitFragmentFor(LitFeatures f, int shadowTaps) =>
        Header(f) + (f.HasFlag(LitFeatures.Shadows) ? $"#define SHADOW_TAPS {Math.Clamp(shadowTaps, 1, 4)}\n" : "") + Expand(LitFragmentBody);

    /// <summary>
    /// Gives both stages the same opening lines: Texture | Shadows yields the version line, then
    /// SHADOWS and TEXTURE. The order of the defines does not matter, as the bodies only test
    /// whether a name exists. Some flags act only beside another: Checker needs Pattern, ObjectUV
    /// needs Texture, and Specular and ClearCoat do nothing together with Unlit. A new flag needs
    /// its line here as well as its #ifdef block, or it changes nothing.
    /// </summary>
    private static string Header(LitFeatures f)
    {
        // GLSL wants #version ahead of everything but comments and white space, so the bodies
        // carry none and must always be placed after this text.
        var sb = new System.Text.StringBuilder("#version 330\n");
        // The fragment body then also needs SHADOW_TAPS, which LitFragmentFor defines under this
        // same flag, held to 1 … 4. The grid is centred on the point: 2 taps sit at −0.5 and +0.5
        // texels, 3 at −1, 0 and +1, so a draw costs 1, 4, 9 or 16 lookups per pixel.
        if (f.HasFlag(LitFeatures.Shadows)) sb.Append("#define SHADOWS\n");
        // Stripes repeat once per patternScale metres along patternDir, half in the pattern's
        // colour and half in the base. With a scale of 2 the pattern's colour is centred on 0 m
        // and the base on 1 m. fwidth widens the soft border as the stripes shrink on screen,
        // which keeps their edges from flickering. patternDir is normalised in the shader, so it
        // must not be zero.
        if (f.HasFlag(LitFeatures.Pattern)) sb.Append("#define PATTERN\n");
        // The texel multiplies the base colour with its alpha, so a see-through texel lowers the
        // alpha written at the end. It comes before the pattern, which is therefore painted over
        // the texture and not tinted by it.
        if (f.HasFlag(LitFeatures.Texture)) sb.Append("#define TEXTURE\n");
        // Blends two highlights by smoothness: the cosine squared four times gives the 16th power,
        // and squaring that twice more the 64th. Smoothness also scales the strength, so at 0 both
        // the highlight and the sky-coloured rim vanish while their cost remains.
        if (f.HasFlag(LitFeatures.Specular)) sb.Append("#define SPECULAR\n");
        // Leaves out the normal, the sun and ambient light, the grade and the soft shoulder.
        // Emission is still added and fog still applies if its flag is set.
        if (f.HasFlag(LitFeatures.Unlit)) sb.Append("#define UNLIT\n");
        // Only the vertex stage reads this one. The model matrix then comes from the attribute, so
        // mvp must not contain it too, or the copies would be transformed twice.
        if (f.HasFlag(LitFeatures.Instanced)) sb.Append("#define INSTANCED\n");
        // Replaces the mesh's own texture coordinates by a position in metres divided by uvMetres:
        // with uvMetres 2, a point 3 m along lies at 1.5 repeats. uvScale has no effect then, and
        // uvMetres must not be 0.
        if (f.HasFlag(LitFeatures.ObjectUV)) sb.Append("#define OBJECT_UV\n");
        // Mirrored sky runs from 0.05 of clearCoat face-on to all of it at a grazing angle. It is
        // mixed over the lit colour and any specular highlight, but emission is added afterwards
        // and so is not covered. Shadow dims the sun's glint, not the mirrored sky.
        if (f.HasFlag(LitFeatures.ClearCoat)) sb.Append("#define CLEAR_COAT\n");
        // The blend eases in and out between the two distances. With a range of 100 to 300, a
        // point at 150 is a quarter of the way and gets 0.16 fog, one at 200 gets 0.5, and from
        // 300 on only the sky colour is left.
        if (f.HasFlag(LitFeatures.Fog)) sb.Append("#define FOG\n");
        // Adds up the cell numbers on three axes and colours the odd sums: at scale 1, (0.5, 0.5,
        // 0.5) keeps the base and (1.5, 0.5, 0.5) takes the pattern's colour. GLSL's mod gives 1
        // for −1, so the board continues across the origin. The small offset stops a flat face
        // lying right on a cell border from speckling through rounding.
        if (f.HasFlag(LitFeatures.Checker)) sb.Append("#define CHECKER\n");
        // The tangent attribute carries no tangent here: xyz is the position in metres and w picks
        // the texture plane, 0 for xz, 1 for zy and 2 for xy. These are the planes the normal test
        // would choose for faces looking along y, x and z.
        if (f.HasFlag(LitFeatures.Surface)) sb.Append("#define SURFACE\n");
        // Only the red, green and blue of the vertex colour are used; its alpha is ignored.
        if (f.HasFlag(LitFeatures.VertexColour)) sb.Append("#define VERTEX_COLOUR\n");
        // The text ends in a line break, which LitFragmentFor relies on: its SHADOW_TAPS define
        // has to start on a line of its own.
        return sb.ToString();
    }

    /// <summary>
    /// Squared column lengths of the model matrix stand for the squared scale, which holds only
    /// without shear. For scale (2, 1, 1) the normal (1, 1, 0) is divided to (0.25, 1, 0) and
    /// multiplied back to (0.5, 1, 0), upright on the stretched face. The lower limit avoids
    /// dividing by zero on an object flattened to nothing. The result is not of unit length, so the
    /// fragment stage normalises it.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        #ifdef INSTANCED
        // copies of one mesh in one draw: each copy's transform is a vertex attribute at a fixed slot above 0…7
        layout(location = 10) in mat4 instanceTransform;
        #define MODEL instanceTransform
        #else
        uniform mat4 matModel;
        #define MODEL matModel
        #endif
        #ifdef SURFACE
        // the pattern's position in metres and an object-laid texture's plane, given by the mesh (merged pieces)
        in vec4 vertexTangent;
        #endif
        #ifdef VERTEX_COLOUR
        in vec4 vertexColor;
        out vec3 fragTint;
        #endif
        uniform mat4 lightVP;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform float uvMetres;
        out vec3 fragPos;
        #ifndef UNLIT
        out vec3 fragNormal;
        #endif
        #ifdef TEXTURE
        out vec2 fragUV;
        #endif
        #ifdef PATTERN
        out vec3 fragObj;
        #endif
        #ifdef SHADOWS
        out vec4 fragLight;
        #endif
        void main()
        {
            vec4 wp = MODEL * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            mat3 m = mat3(MODEL);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
        #ifndef UNLIT
            // inverse-transpose of rotation·scale without a matrix inverse: divide by the squared scale
            fragNormal = m * (vertexNormal / max(scale2, vec3(1e-12)));
        #endif
        #ifdef TEXTURE
        #ifdef OBJECT_UV
        #ifdef SURFACE
            vec3 om = vertexTangent.xyz;
            vec2 plane = vertexTangent.w < 0.5 ? om.xz : (vertexTangent.w < 1.5 ? om.zy : om.xy);
        #else
            // the face's own plane in object-space metres (faces of a box share one normal): no stretching on scaled boxes
            vec3 om = vertexPosition * sqrt(scale2);
            vec3 an = abs(vertexNormal);
            vec2 plane = an.y >= max(an.x, an.z) ? om.xz : (an.x >= an.z ? om.zy : om.xy);
        #endif
            fragUV = plane / uvMetres + uvOffset;
        #else
            fragUV = vertexTexCoord * uvScale + uvOffset;
        #endif
        #endif
        #ifdef PATTERN
        #ifdef SURFACE
            fragObj = vertexTangent.xyz;
        #else
            // object-space position in metres, so patterns keep their size on scaled objects
            fragObj = vertexPosition * sqrt(scale2);
        #endif
        #endif
        #ifdef SHADOWS
            fragLight = lightVP * wp;
        #endif
        #ifdef VERTEX_COLOUR
            fragTint = vertexColor.rgb;
        #endif
        #ifdef INSTANCED
            gl_Position = mvp * wp; // raylib's instanced mvp is view · projection only
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// The order of steps matters. Emission is added before the grade, so glow is graded with the
    /// rest; the shoulder then bends what exceeds 0.78, taking 1.0 to 0.89 and never passing 1; fog
    /// comes last, so far surfaces end on exactly the colour skyColour returns. In sunVisibility a
    /// point outside the map counts as lit, and shadows fade over the outer twelfth of the map to
    /// meet that. The depth bias grows as the sun grazes the surface, from 0.0006 to nearly 0.0025,
    /// against surfaces shadowing themselves.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPos;
        #ifndef UNLIT
        in vec3 fragNormal;
        #endif
        #ifdef TEXTURE
        in vec2 fragUV;
        uniform sampler2D texture0;
        #endif
        #ifdef VERTEX_COLOUR
        in vec3 fragTint;
        #endif
        #ifdef PATTERN
        in vec3 fragObj;
        uniform vec4 patternColor;
        uniform vec3 patternDir;
        uniform float patternScale;
        #endif
        #ifdef SHADOWS
        in vec4 fragLight;
        // a comparison sampler: each lookup compares four texels and filters them bilinearly in one fetch
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float smoothness;
        #ifdef CLEAR_COAT
        uniform float clearCoat;
        #endif
        uniform vec2 fogRange;      // start, end; end <= start turns fog off
        // the level's grade (light gain and tint, then saturation and contrast around mid grey) as one affine map:
        // three rows and an offset, worked out once a frame instead of step by step for every pixel
        uniform vec3 gradeR;
        uniform vec3 gradeG;
        uniform vec3 gradeB;
        uniform vec3 gradeOffset;
        out vec4 finalColor;
        SKY_FUNCTION

        #ifdef SHADOWS
        float sunVisibility(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            if (ndl <= 0.0) return 1.0; // faces turned away are dark already
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            float depth = p.z - bias;
            float sum = 0.0;
            float count = 0.0;
            // a grid of SHADOW_TAPS × SHADOW_TAPS filtered lookups one texel apart (together a smooth tent filter), centred on the point
            float centre = float(SHADOW_TAPS - 1) * 0.5;
            for (int x = 0; x < SHADOW_TAPS; x++)
                for (int y = 0; y < SHADOW_TAPS; y++)
                {
                    sum += texture(shadowMap, vec3(p.xy + (vec2(x, y) - centre) * shadowTexel, depth));
                    count += 1.0;
                }
            float lit = sum / count;
            // fade shadows out towards the edge of the shadowed area so the cut is not visible
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, edge);
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse;
        #ifdef VERTEX_COLOUR
            base.rgb *= fragTint;
        #endif
        #ifdef TEXTURE
            base *= texture(texture0, fragUV);
        #endif
        #ifdef PATTERN
        #ifdef CHECKER
            vec3 q = floor(fragObj / max(patternScale, 0.001) + 0.0001);
            float k = mod(q.x + q.y + q.z, 2.0);
            base = mix(base, patternColor, k * patternColor.a);
        #else
            float s = dot(fragObj, normalize(patternDir)) / max(patternScale, 0.001);
            float w = fwidth(s) * 0.75;
            float band = smoothstep(0.5 - w, 0.5 + w, abs(fract(s) * 2.0 - 1.0));
            base = mix(base, patternColor, band * patternColor.a);
        #endif
        #endif
            vec3 colour;
        #ifdef UNLIT
            colour = base.rgb;
        #else
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
        #ifdef SHADOWS
            float vis = sunVisibility(ndl);
        #else
            float vis = 1.0;
        #endif
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            colour = base.rgb * (ambient + sunColor * (ndl * vis));
        #ifdef SPECULAR
            // Blinn highlight, exponent 16 … 256 by squaring (pow is slow on software renderers)
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float sp = max(dot(n, h), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            float sharp = sp * sp; sharp *= sharp;
            float highlight = mix(sp, sharp, smoothness) * smoothness * 0.6;
            float r = 1.0 - max(dot(n, v), 0.0);
            colour += sunColor * (highlight * vis) + skyHorizon * (r * r * r * 0.12 * smoothness);
        #endif
        #ifdef CLEAR_COAT
            // varnish over the paint: the sky mirrored in it, weak face-on and strong at grazing angles (Schlick's
            // Fresnel by multiplication), and a tight glint of the sun; only the few pixels of a car pay for it
            vec3 cv = normalize(viewPos - fragPos);
            float cf = 1.0 - max(dot(n, cv), 0.0);
            float cf2 = cf * cf;
            float fresnel = (0.05 + 0.95 * cf2 * cf2 * cf) * clearCoat;
            colour = mix(colour, skyColour(reflect(-cv, n)), fresnel);
            float glint = max(dot(n, normalize(l + cv)), 0.0);
            glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint;
            colour += sunColor * (glint * vis * clearCoat * 1.5);
        #endif
        #endif
            colour += emission;
        #ifndef UNLIT
            colour = max(vec3(dot(gradeR, colour), dot(gradeG, colour), dot(gradeB, colour)) + gradeOffset, 0.0);
            // a soft shoulder instead of clipping: sunlit white keeps some shading, glowing colours keep their hue
            // (unlit surfaces show their colour exactly: signs, pictures, video screens)
            vec3 over = max(colour - 0.78, 0.0);
            colour = min(colour, 0.78) + over / (1.0 + over / 0.22);
        #endif
        #ifdef FOG
            vec3 toFrag = fragPos - viewPos;
            float dist = length(toFrag);
            if (fogRange.y > fogRange.x && dist > fogRange.x)
            {
                float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                fog = fog * fog * (3.0 - 2.0 * fog);
                colour = mix(colour, skyColour(toFrag / dist), fog);
            }
        #endif
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>Vertex colours only (the sky grid): no texture fetch per pixel.</summary>
    public const string ColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Writes the interpolated colour with its alpha as it is; with no colDiffuse here, a material
    /// tint would have no effect.
    /// </summary>
    public const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Only the position is transformed, so mvp must include the model matrix, unlike in the
    /// instanced variant below, which applies each copy's own.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The shadow pass for many copies of one mesh in one draw: each copy's transform is a vertex attribute.</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        // a fixed slot above the ones every other shader uses (0…7), so the mesh's vertex data stays untouched
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth that counts is written by the pipeline itself; the colour is a constant. Having no
    /// inputs, this stage fits both depth vertex stages. It reads no texture and discards nothing,
    /// so see-through texels leave depth like solid ones.
    /// </summary>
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

    /// <summary>
    /// The strength f·(1 − f)²·2.2 peaks at about 0.33 where f is a third, between facing the eye
    /// and the rim. Alpha stays 1 and the fade lies in the colour, which goes to black where there
    /// is no glow, so it suits blending that adds.
    /// </summary>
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
            // zero where the shell faces the eye (the surface itself glows there) and at the shell's rim, so the glow
            // fades out softly around the object instead of ending in a hard outline
            float f = 1.0 - abs(dot(normalize(fragNormal), v));
            float a = f * (1.0 - f) * (1.0 - f) * 2.2;
            finalColor = vec4(emission * a, 1.0);
        }
        """;

    /// <summary>
    /// Replaces the token wherever it occurs, even inside a comment, and returns a source without
    /// it unchanged. The lit body needs this in variants without fog too, because sunDir, sunColor
    /// and skyHorizon are declared only in the pasted text. The token must stand above the first
    /// use of those names, as GLSL wants declarations first.
    /// </summary>
    public static string Expand(string source) => source.Replace("SKY_FUNCTION", SkyFunction);
}
