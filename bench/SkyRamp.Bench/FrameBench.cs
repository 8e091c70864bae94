using BenchmarkDotNet.Attributes;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Core;

/// <summary>
/// One engine frame over 1,000 live objects, each with a behaviour that turns its transform every frame, reads its
/// world position and advances a phase every physics step (the common pattern of spinning coins and props). Divide by 1,000 for ns/object/frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        public float sum, phase;
        protected internal override void FixedUpdate() => phase += speed * Time.fixedDeltaTime;
        protected internal override void Update()
        {
            transform.Rotate(0, speed * Time.deltaTime, 0);
            sum += transform.position.Y;
        }
    }

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        using (World.Build())
        {
            var root = new GameObject("course");
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("coin", root.transform);
                go.transform.localPosition = new System.Numerics.Vector3(i % 40, 2, i / 40);
                go.AddComponent<Spinner>().speed = 60 + i % 30;
            }
        }
        for (int i = 0; i < 10; i++) Engine.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Engine.Tick(1f / 60f);
}
