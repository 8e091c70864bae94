namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Physics;

public class HashSeedTests
{
    [Fact]
    public void The_test_host_runs_with_the_fixed_hash_seed()
    {
        // the start-up hook pinned it before the runner started; pinning again is a no-op
        Assert.True(HashSeed.Pinned);
        Assert.True(HashSeed.Pin());
        Assert.Equal(1163551389, HashCode.Combine(1, 2)); // the same number in every process
    }
}
