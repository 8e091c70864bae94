/*
 * Checks how a single-instance behaviour claims and gives up its static field through `Instances`,
 * under each `InstancePolicy`. `Manager` claims in `Awake` and releases in `OnDestroy`, so
 * creating and destroying objects drives every case.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;

public class InstanceRegistryTests : EngineTest
{
    private sealed class Manager : Behaviour
    {
        public static Manager? instance;
        /// <summary>
        /// Read in `Awake`, which runs inside `AddComponent`, so a test has to set it before
        /// creating a manager.
        /// </summary>
        public static InstancePolicy policy;
        /// <summary>
        /// The callback lets the registry empty the field later, when it no longer has the `ref` to
        /// it.
        /// </summary>
        protected internal override void Awake() => Instances.Claim(ref instance, this, static () => instance = null, policy);
        protected internal override void OnDestroy() => Instances.Release(ref instance, this);
    }

    [Theory]
    [InlineData(InstancePolicy.Overwrite, "second", true)]
    [InlineData(InstancePolicy.KeepFirst, "first", true)]
    [InlineData(InstancePolicy.DestroyNewcomer, "first", false)]
    public void A_second_manager_follows_its_class_policy(InstancePolicy policy, string registered, bool newcomerLives)
    {
        Manager.policy = policy;
        new GameObject("first").AddComponent<Manager>();
        var second = new GameObject("second").AddComponent<Manager>();
        // Destruction waits for the end of a frame. When the refused newcomer then releases its
        // claim, the field must still hold the first manager.
        Frames(1);
        Assert.Equal(registered, Manager.instance!.gameObject.name);
        Assert.Equal(newcomerLives, EngineObject.Alive(second.gameObject));
    }

    [Fact]
    public void Destroying_the_instance_empties_its_field_and_a_reset_empties_a_live_one()
    {
        Manager.policy = InstancePolicy.Overwrite;
        var first = new GameObject("first").AddComponent<Manager>();
        World.DestroyImmediate(first.gameObject);
        Assert.Null(Manager.instance);

        new GameObject("again").AddComponent<Manager>();
        Assert.NotNull(Manager.instance);
        Engine.Reset();     // destroys without destroy moments: only the registry can empty the field
        Assert.Null(Manager.instance);
    }
}
