/*
 * Checks that a Controller falls back to the one static ServiceClient when its constructor gets
 * null and otherwise keeps the instance passed in, with ProbeController exposing the inherited
 * Client for reference comparison.
 */
using Ostrand.Network;

namespace Kolvane.Client.Tests.Services;

public class ControllerTests
{
    [Fact]
    public void Controllers_share_one_client_unless_given_their_own()
    {
        using var own = new ServiceClient();

        Assert.Same(Controller.ServiceClient, Controller.ServiceClient);
        Assert.Same(Controller.ServiceClient, new ProbeController().UsedClient);
        Assert.Same(own, new ProbeController(own).UsedClient);
    }

    private sealed class ProbeController(IServiceClient? client = null) : Controller(client)
    {
        public IServiceClient UsedClient => Client;
    }
}
