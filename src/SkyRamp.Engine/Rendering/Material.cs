using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>A procedural surface pattern drawn by the shader, so no texture is needed for ramp stripes or floor tiles.</summary>
public enum SurfacePattern { None, Stripes, Checker }

/// <summary>
/// How a surface looks: base colour (alpha below 1 makes it see-through, like glass), an emissive glow,
/// an optional procedural pattern and an optional texture. Materials are plain data and may be shared
/// by many renderers; changing one changes them all.
/// </summary>
public sealed class Material
{
    public string name;
    public Color color = Color.White;
    /// <summary>Light the surface gives off by itself; added on top of the lit colour. Bright emissive surfaces get a halo on MEDIUM and HIGH.</summary>
    public Color emission = Color.Black;
    /// <summary>Ignore the sun and ambient light (neon signs, the sky dome, markers).</summary>
    public bool unlit;
    /// <summary>0 matt … 1 glossy: strength of the sun's highlight. Matt surfaces skip the highlight and cost less to draw.</summary>
    public float smoothness;
    /// <summary>0 none … 1 full: a varnish over the colour that mirrors the sky, most at grazing angles (car paint, glass). Not drawn on LOW.</summary>
    public float clearCoat;

    public SurfacePattern pattern = SurfacePattern.None;
    public Color patternColor = Color.White;
    /// <summary>Width of one band or square in metres (the pattern follows the object's scale).</summary>
    public float patternScale = 1f;
    /// <summary>Stripes run across this direction, in the object's own axes.</summary>
    public Vector3 patternDirection = new(1, 0, 0);

    /// <summary>Optional picture multiplied with the colour (mesh texture coordinates).</summary>
    public Texture2D? mainTexture;
    /// <summary>Shift of the main texture in texture widths and heights (scrolling water, conveyor belts).</summary>
    public Vector2 mainTextureOffset;
    /// <summary>Repeats of the main texture across the mesh's texture coordinates (a big ground plane tiles its picture).</summary>
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>
    /// When above 0: the texture is laid on by the object's own axes instead of the mesh's coordinates, one repeat per
    /// this many metres on each face (scaled boxes keep square asphalt grain whatever their size).
    /// </summary>
    public float textureMetres;

    /// <summary>True when the texture must tile rather than clamp at its edges.</summary>
    public bool tilesTexture => mainTextureOffset != Vector2.Zero || mainTextureScale != Vector2.One || textureMetres > 0f;

    /// <summary>Not faded into the fog: things the sky shows at any distance (a sun, a moon) keep their colour.</summary>
    public bool ignoreFog;

    /// <summary>The mesh's colours by vertex (<see cref="Mesh.Colours"/>) multiply this colour; a mesh without them draws white.</summary>
    public bool vertexColours;

    /// <summary>Force see-through drawing even at full alpha (for fading objects).</summary>
    public bool forceTransparent;

    public Material(string name = "Material") { this.name = name; }
    public Material(Color color, string name = "Material") : this(name) { this.color = color; }

    public bool isTransparent => forceTransparent || color.a < 0.999f;
    /// <summary>True when the emission is bright enough to be drawn with a halo.</summary>
    public bool glows => emission.r + emission.g + emission.b > 0.3f;

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        if (floats != null) m.floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        return m;
    }

    private Dictionary<string, float>? floats;

    /// <summary>Named numbers a shader or the sky reads (the sky's "_Rotation" in degrees).</summary>
    public void SetFloat(string name, float value) => (floats ??= new(StringComparer.Ordinal))[name] = value;
    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats?.ContainsKey(name) ?? false;

    /// <summary>A shared default so a renderer without a material still draws (light grey).</summary>
    public static Material Default { get; } = new(new Color(0.8f, 0.8f, 0.8f), "Default");
}
