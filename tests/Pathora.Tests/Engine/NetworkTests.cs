/*
 * Compares Network.reachability with what .NET reports about the machine running the test, then
 * checks that an override wins, and clears it at the end.
 */
using System.Net.NetworkInformation;

namespace Pathora.Tests.Engine;

public class NetworkTests
{
    public NetworkTests() => World.Open(); // the answer is kept per world
    [Fact]
    public void Reachability_follows_the_machine_s_interfaces_from_the_first_question()
    {
        Network.Override(null);
        // Loopback and tunnel interfaces are left out because they can be up without any network
        // attached.
        var anyUp = NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
            && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        var expected = anyUp ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Assert.Equal(expected, Network.reachability);
        Network.Override(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, Network.reachability);
        Network.Override(null);
    }
}
