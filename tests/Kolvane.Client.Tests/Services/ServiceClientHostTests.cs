/*
 * Checks how ServiceClientHost configures a ServiceClient from its own settings and a stored
 * preference. Each test sets up the host and the in-memory store, calls UpdateServerEnvironment or
 * OnEnable, and reads the result from the client. The host writes to the client it was given, so
 * both are fields shared within a test, and no request is sent.
 */
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Services;

public sealed class ServiceClientHostTests : IDisposable
{
    private readonly InMemoryPreferences store = new();
    private readonly ServiceClient client = new();
    private readonly ServiceClientHost host;

    /// <summary>
    /// Only the staging address ends in a slash. The expected values all do, because
    /// Uri.AbsoluteUri adds one to an address without a path.
    /// </summary>
    public ServiceClientHostTests()
    {
        host = new ServiceClientHost(client, new TypedPreferences(store))
        {
            ProductionUrl = "https://prod.example",
            StagingUrl = "https://staging.example/",
            DevelopmentUrl = "http://127.0.0.1:8080",
        };
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// A null preference leaves the key unset, so the host's own Environment decides. A stored
    /// number wins over it: 0 is production, 1 staging and 2 development, so Development with 0
    /// gives the production address.
    /// </summary>
    [Theory]
    [InlineData(ServiceClientHost.ServerEnvironment.Production, null, "https://prod.example/")]
    [InlineData(ServiceClientHost.ServerEnvironment.Staging, null, "https://staging.example/")]
    [InlineData(ServiceClientHost.ServerEnvironment.Development, null, "http://127.0.0.1:8080/")]
    [InlineData(ServiceClientHost.ServerEnvironment.Production, 1, "https://staging.example/")]
    [InlineData(ServiceClientHost.ServerEnvironment.Development, 0, "https://prod.example/")]
    [InlineData(ServiceClientHost.ServerEnvironment.Staging, 2, "http://127.0.0.1:8080/")]
    public void The_environment_or_its_override_chooses_the_base_address(ServiceClientHost.ServerEnvironment environment, int? preference, string expected)
    {
        host.Environment = environment;
        if (preference is { } value)
        {
            store.SetInt("DOR_ServerEnvironmentOverride", value);
        }

        host.UpdateServerEnvironment();

        Assert.Equal(expected, client.BaseUri!.AbsoluteUri);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void Disabled_and_unknown_environments_leave_the_address_unchanged(int preference)
    {
        client.BaseUri = new Uri("https://before.example");
        store.SetInt("DOR_ServerEnvironmentOverride", preference);

        host.UpdateServerEnvironment();

        Assert.Equal("https://before.example/", client.BaseUri.AbsoluteUri);
        // The override is still written to Environment, even though it selects no address.
        Assert.Equal((ServiceClientHost.ServerEnvironment)preference, host.Environment);
    }

    /// <summary>
    /// Here the old address is cleared rather than kept, so requests cannot go on to the previous
    /// server. The ftp case shows that a well-formed URI is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://files.example")]
    public void An_empty_or_unusable_address_leaves_the_client_without_one(string url)
    {
        client.BaseUri = new Uri("https://before.example");
        host.ProductionUrl = url;

        host.UpdateServerEnvironment();

        Assert.Null(client.BaseUri);
    }

    [Fact]
    public void Activation_copies_the_switches_then_chooses_the_environment()
    {
        host.EnableLogging = true;
        host.FailOnRequestNumber = 3;
        host.BackgroundJsonParsing = true;
        // Environment itself is not set, so the staging address below proves that activation also
        // applies the override.
        store.SetInt("DOR_ServerEnvironmentOverride", 1);

        host.OnEnable();

        Assert.True(client.LogToConsole);
        Assert.Equal(3, client.FailOnRequestNumber);
        Assert.True(client.BackgroundJsonParsing);
        Assert.Equal("https://staging.example/", client.BaseUri!.AbsoluteUri);
    }
}
