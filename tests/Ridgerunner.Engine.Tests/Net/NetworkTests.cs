/*
 * Checks that the network counts as reachable at first and that EngineLoop.Reset undoes a switch
 * to unreachable.
 */
using Ridgerunner.Engine.Net;

namespace Ridgerunner.Engine.Tests.Net;

public class NetworkTests : EngineTest
{
    [Fact]
    public void ReachabilityCanBeSwitchedOffAndAResetSwitchesItBackOn()
    {
        Assert.True(Network.IsReachable);
        Network.SetReachable(false);
        Assert.False(Network.IsReachable);

        EngineLoop.Reset();

        Assert.True(Network.IsReachable);
    }
}
