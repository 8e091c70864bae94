using RL = Raylib_cs;

namespace SkyRamp.Engine.UI;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>
/// The UI's flat shapes (panels, bars, outlines, rings, icons) drawn with a pixel shader that reads no texture.
/// Raylib's own shader multiplies every pixel of a shape by a 1×1 white texel: the same colour, for a texture fetch
/// per pixel, which a software renderer pays in full (over a dialog's layers of panels, about a tenth of the frame).
/// Only the UI pass turns it on, around its shapes; text and pictures keep raylib's shader. A driver that cannot
/// compile it leaves everything on raylib's shader.
/// </summary>
internal static class FlatShading
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse * fragColor; }
        """;

    /// <summary>Off: raylib's shader for everything (the benchmark compares the two).</summary>
    internal static bool enabled = true;

    private static RL.Shader shader;
    private static int loadedGeneration = -1;
    private static bool inPass, on;

    public static void BeginPass() => inPass = enabled;

    public static void EndPass()
    {
        Textured();
        inPass = false;
    }

    /// <summary>Shapes follow: switch to the flat shader (inside the UI pass only).</summary>
    public static void Shapes()
    {
        if (!inPass || on) return;
        if (loadedGeneration != Display.generation)
        {
            loadedGeneration = Display.generation;
            shader = RL.Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (!RL.Raylib.IsShaderValid(shader)) Log.Warning("the UI's flat-shape shader failed to compile; shapes use the default shader");
        }
        if (!RL.Raylib.IsShaderValid(shader)) return;
        RL.Raylib.BeginShaderMode(shader);
        on = true;
    }

    /// <summary>Text or a picture follows: back to raylib's shader.</summary>
    public static void Textured()
    {
        if (!on) return;
        RL.Raylib.EndShaderMode();
        on = false;
    }
}
