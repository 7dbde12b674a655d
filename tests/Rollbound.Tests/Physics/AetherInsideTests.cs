using nkast.Aether.Physics2D.Dynamics;
using Rollbound.Platform;

namespace Rollbound.Tests.Physics;

/// <summary>
/// The bridge reaches inside Aether to fill its contact pool and size its step buffers up front;
/// should an update of the library move those members, the bridge quietly does nothing and the
/// frames start allocating again. This says so at once instead.
/// </summary>
public class AetherInsideTests
{
    [Fact]
    public void The_contact_pool_and_every_step_buffer_are_reached_in_this_version_of_the_library()
    {
        var world = new World();
        Assert.Equal(32, AetherContactPool.Fill(world, 32));
        // The island, the island search's stack, the solver's constraints, the broad-phase's moves and pairs.
        Assert.Equal(5, AetherBuffers.Reserve(world));
        Assert.True(world.Island.Bodies.Length >= AetherBuffers.Bodies);
        // Reserved once, nothing is grown a second time.
        Assert.Equal(1, AetherBuffers.Reserve(world));
    }
}
