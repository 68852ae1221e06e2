/*
 * Puts a keeper into a dive by setting the dive fields by hand on a bare RunRig, then checks that
 * 30 further update steps allocate no managed memory.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

public class KeeperTests
{
    [Theory]
    [InlineData("Marlow")]
    [InlineData("Test Keeper")]
    public void A_dive_in_progress_allocates_nothing_per_step(string name)
    {
        var rig = new RunRig();
        rig.AddKeeper(name, new Vec3(0, 0, rig.k.goalZ - 0.9f));
        var k = rig.k;
        k.keeperDiveT = 0;
        k.keeperDiveFrom = 0;
        k.keeperDiveX = 2;
        k.keeperSide = 1;
        k.keeperDiveDuration = 0.5f;
        // One step runs before the count starts, so first-use allocations are not measured.
        k.UpdateKeeper(Kickabout.Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) k.UpdateKeeper(Kickabout.Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(k.keeper!.position.x > 0.5f, "the keeper did not dive");
    }
}
