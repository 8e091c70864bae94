namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// One drawing pass of a window frame (the 3D world, the UI, overlays). The window host calls the passes
/// in order after each <see cref="Engine.Tick"/>; headless runs never draw.
/// </summary>
public interface IRenderPass
{
    /// <summary>Lower draws first: the world at 0, UI canvases at 100, overlays (toast, debug) at 200.</summary>
    int Order { get; }
    void Draw(int screenWidth, int screenHeight);
}

public static class RenderPipeline
{
    private static readonly List<IRenderPass> passes = new();
    public static IReadOnlyList<IRenderPass> Passes => passes;

    public static void Add(IRenderPass pass)
    {
        if (passes.Contains(pass)) return;
        int i = passes.Count;
        while (i > 0 && passes[i - 1].Order > pass.Order) i--;
        passes.Insert(i, pass);
    }

    public static void Remove(IRenderPass pass) => passes.Remove(pass);

    public static void DrawAll(int w, int h)
    {
        foreach (var p in passes) p.Draw(w, h);
    }
}
