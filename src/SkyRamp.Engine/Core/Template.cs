namespace SkyRamp.Engine.Core;

/// <summary>
/// A template builds a fresh object tree every time it is instantiated. The factory runs inside a build,
/// so the objects it makes stay dormant until the whole tree is ready.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> factory;
    public string name { get; }

    public Template(string name, Func<GameObject> factory)
    {
        this.name = name;
        this.factory = factory;
    }

    internal GameObject Build()
    {
        var go = factory();
        if (go.name == "GameObject") go.name = name;
        return go;
    }

    public override string ToString() => $"Template({name})";
}
