using System.Numerics;

namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

/// <summary>The plainest visual piece: a primitive mesh with a material, placed and sized under a parent.</summary>
internal static class Primitives
{
    internal static GameObject Visual(PrimitiveType type, string name, Transform parent, Vector3 localPos, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.material = mat;
        return go;
    }
}
