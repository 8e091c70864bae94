/*
 * Builds an object, runs it for a few frames, removes it by destruction or by a scene switch, and
 * then checks that the garbage collector can reclaim it. The test holds the object only through a
 * WeakReference, so if the target survives, something in the engine still points at it. The frames
 * between building and removal matter: they let the behaviours start and register their callbacks,
 * which are the references that removal has to drop.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Rendering;

/// <summary>
/// A destroyed object must not stay reachable from the engine: a long session builds and destroys thousands of
/// behaviours, and every one kept alive holds its whole object tree (meshes, lists, closures) for good.
/// </summary>
public class RetentionTests : EngineTest
{
    private sealed class StartOnly : Behaviour
    {
        protected internal override void Start() { }
    }

    private sealed class EveryMoment : Behaviour
    {
        public int n;
        protected internal override void Awake() => n++;
        protected internal override void Start() => n++;
        protected internal override void Update() => n++;
        protected internal override void LateUpdate() => n++;
        protected internal override void FixedUpdate() => n++;
        protected internal override void OnDestroy() => n++;
    }

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Leaves a repeating call and an endless coroutine pending. Neither finishes by itself, so
        /// the object becomes collectable only if destruction drops both.
        /// </summary>
        protected internal override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            StartCoroutine(Forever());
        }
        private void Tick() { }
        private static IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>
    /// Each string selects a case in Build and also appears in the failure message. "scene switch"
    /// has no case of its own there, so it gets the default EveryMoment object.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "start", "every moment", "timed call and sequence", "body and renderer", "scene switch" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_object_can_be_collected(string kind)
    {
        if (kind == "scene switch") SceneManager.Register("other", () => new GameObject("empty"));
        var weak = Build(kind);
        Frames(3);
        if (kind == "scene switch") { SceneManager.LoadScene("other"); Frames(2); }
        else { Destroy(weak); Frames(3); }

        // Waiting for finalizers between passes lets the next collection see references that they
        // released. The loop stops as soon as the target is gone, and three failed passes count as
        // a leak.
        for (int i = 0; i < 3 && weak.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(weak.IsAlive, $"a destroyed '{kind}' object is still reachable");
    }

    // built and destroyed outside the test's own frame so no local keeps the object alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Build(string kind)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "start": go.AddComponent<StartOnly>(); break;
            case "every moment": go.AddComponent<EveryMoment>(); break;
            case "timed call and sequence": go.AddComponent<Busy>(); break;
            case "body and renderer":
                go.AddComponent<BoxCollider>().size = Vector3.One;
                go.AddComponent<Rigidbody>();
                go.AddComponent<MeshRenderer>();
                go.AddComponent<StartOnly>();
                break;
            default: go.AddComponent<EveryMoment>(); break;
        }
        return new WeakReference(go);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(WeakReference weak) => World.Destroy((GameObject)weak.Target!);
}
