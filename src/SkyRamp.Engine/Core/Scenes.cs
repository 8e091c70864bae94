namespace SkyRamp.Engine.Core;

/// <summary>The progress of an asynchronous scene load; yield it from a sequence to wait for the load.</summary>
public sealed class AsyncOperation : IYieldable
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load holds at 0.9; set it true to let the new scene take over.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>False when the scene name was unknown: nothing loads.</summary>
    public bool succeeded { get; internal set; } = true;
    public string sceneName { get; internal set; } = "";
    public event Action<AsyncOperation>? completed;
    public bool keepWaiting => !isDone;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
    /// <summary>Its activation was held back at some point: a loading screen stood waiting for the scene.</summary>
    internal bool held;
}

public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => name.Length > 0;
}

/// <summary>
/// Scenes by name. Loading replaces the open scene at the end of the frame, except objects marked to survive.
/// The asynchronous load prepares over several frames, holds at 0.9 while activation is held, then activates.
/// </summary>
public static class SceneManager
{
    // the registered scenes and the loads under way belong to the engine context (a reset starts with none)
    private static SceneState S => EngineContext.Current.scenes;
    private static Dictionary<string, Action> builders => S.builders;
    private static List<string> order => S.order;
    private static ref string? pendingPlain => ref S.pendingPlain;
    private static List<AsyncOperation> asyncOps => S.asyncOps;
    private static ref AsyncOperation? activating => ref S.activating;

    /// <summary>Progress added per frame while an asynchronous load prepares.</summary>
    public static float asyncProgressPerFrame { get => S.asyncProgressPerFrame; set => S.asyncProgressPerFrame = value; }

    public static event Action<Scene>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloading { add => S.sceneUnloading += value; remove => S.sceneUnloading -= value; }

    public static Scene activeScene { get => S.activeScene; private set => S.activeScene = value; }
    public static Scene GetActiveScene() => activeScene;
    public static IReadOnlyList<string> SceneNames => order;
    public static bool HasScene(string name) => builders.ContainsKey(name);
    /// <summary>Scenes opened so far: a change means a new scene (the same one opened again counts too).</summary>
    internal static int openCount => S.opens;
    /// <summary>
    /// The open scene came from an asynchronous load whose activation was held back (a loading screen waited for it):
    /// a window may spend longer readying it before its first frame, where a scene opened at once may not.
    /// </summary>
    internal static bool openedBehindLoadingScreen => S.openedBehindLoadingScreen;
    public static bool IsLoading => pendingPlain != null || asyncOps.Count > 0;

    /// <summary>
    /// While set, loads asked for stay pending and the open scene stays (the replay viewer plays a level whose end
    /// asks for the result screen); <see cref="CancelLoads"/> drops them.
    /// </summary>
    public static bool holdSwitches { get => S.holdSwitches; set => S.holdSwitches = value; }

    /// <summary>Drops every load asked for and not yet switched to.</summary>
    public static void CancelLoads()
    {
        pendingPlain = null;
        activating = null;
        asyncOps.Clear();
    }

    public static void Register(string name, Action build)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = build;
    }

    /// <summary>Replaces the open scene at the end of this frame. An unknown name is logged and nothing loads.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) { Log.Error($"Scene '{name}' couldn't be loaded: it is not registered"); return; }
        pendingPlain = name;
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= order.Count) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded"); return; }
        LoadScene(order[buildIndex]);
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation { sceneName = name };
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: it is not registered");
            op.succeeded = false;
            op.isDone = true;
            return op;
        }
        asyncOps.Add(op);
        return op;
    }

    /// <summary>Advances the preparing loads; called once a frame after the timed calls.</summary>
    internal static void AdvanceAsync()
    {
        foreach (var op in asyncOps.ToArray())
        {
            if (!op.allowSceneActivation) op.held = true;
            if (op.progress < 0.9f) op.progress = Math.Min(0.9f, op.progress + asyncProgressPerFrame);
            else if (op.allowSceneActivation && activating == null) activating = op;
        }
    }

    /// <summary>Runs the scene switch owed this frame (after destruction, before drawing).</summary>
    internal static void SwitchIfDue()
    {
        if (S.holdSwitches) return;
        // Activation checks again here so an op allowed during this frame's updates activates this frame.
        if (activating == null)
            foreach (var op in asyncOps) if (op.progress >= 0.9f && op.allowSceneActivation) { activating = op; break; }
        if (activating != null)
        {
            var op = activating;
            activating = null;
            asyncOps.Remove(op);
            // a plain load asked in the same frame loses to the activation that was already under way
            pendingPlain = null;
            Open(op.sceneName, behindLoadingScreen: op.held);
            op.Complete();
            return;
        }
        if (pendingPlain != null)
        {
            var name = pendingPlain;
            pendingPlain = null;
            asyncOps.Clear();
            Open(name);
        }
    }

    /// <summary>Builds a scene at once (hosts at start-up and tests).</summary>
    public static void Open(string name) => Open(name, behindLoadingScreen: false);

    private static void Open(string name, bool behindLoadingScreen)
    {
        if (!builders.TryGetValue(name, out var build)) { Log.Error($"Scene '{name}' couldn't be loaded: it is not registered"); return; }
        if (activeScene.IsValid) S.sceneUnloading?.Invoke(activeScene);
        World.DestroySceneObjects();
        activeScene = new Scene(name, order.IndexOf(name));
        S.opens++;
        S.openedBehindLoadingScreen = behindLoadingScreen;
        using (World.Build()) build();
        S.sceneLoaded?.Invoke(activeScene);
    }
}

/// <summary>The scenes by name, the loads under way and the open scene; the engine context owns one.</summary>
internal sealed class SceneState
{
    public readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    public readonly List<string> order = new();
    public string? pendingPlain;
    public readonly List<AsyncOperation> asyncOps = new();
    public AsyncOperation? activating;
    public float asyncProgressPerFrame = 0.3f;
    public bool holdSwitches;
    public Action<Scene>? sceneLoaded, sceneUnloading;
    public Scene activeScene = new("", -1);
    /// <summary>Counts scenes opened (the window readies each new one before its first frame).</summary>
    public int opens;
    public bool openedBehindLoadingScreen;
}
