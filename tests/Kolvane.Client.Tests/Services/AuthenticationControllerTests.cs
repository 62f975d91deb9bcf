/*
 * Runs the sign-in controllers against a scripted IServiceClient, so retries can be followed
 * without a server. ConnectToServer sends through AuthenticationsController to ScriptedClient,
 * which records the path and JSON body and hands back the next scripted answer. The tests then
 * read the attempt count, the recorded waits and the outcome, which is true, false or an
 * OperationCanceledException. Where a retry is expected, Delay is replaced so that no real time
 * passes.
 */
using Kolvane.Services;
using Kolvane.Services.Authentication;
using Ostrand.Network;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;

namespace Kolvane.Client.Tests.Services;

public class AuthenticationControllerTests
{
    /// <summary>Answers sign-in requests from a script and records the request bodies.</summary>
    private sealed class ScriptedClient(params Func<ResponseMessage>[] answers) : IServiceClient
    {
        private int next;

        public List<(string Path, string Body)> Requests { get; } = new();

        public Task<TResponse> SendAsync<TRequest, TResponse>(string path, RequestMethod method, TRequest? request)
            where TRequest : RequestMessage
            where TResponse : ResponseMessage, new()
        {
            // The request is serialised during the call, so a later change to the object cannot
            // alter the record.
            Requests.Add((path, Ostrand.JSON.Serialize(request)));
            // The last answer repeats once the script runs out: with three answers, a fourth call
            // still gets index 2. Entries are factories, so a repeated answer is a new object.
            var answer = answers[Math.Min(next++, answers.Length - 1)]();
            // The cast throws InvalidCastException if the script holds a different response type
            // from the one requested.
            return Task.FromResult((TResponse)answer);
        }
    }

    private static DeviceIdentity Identity => new()
    {
        DeviceId = () => "dev-9",
        AppVersion = "1.2.3",
        LocalNow = () => new DateTime(2024, 12, 5, 23, 30, 0),
    };

    private static ByDevice.Response Failed() => new() { StatusCode = StatusCode.Failed };

    /// <summary>
    /// The HTTP exchange succeeds but brings neither token nor user, and the controller retries it
    /// just like a failed request.
    /// </summary>
    private static ByDevice.Response Empty200() => new() { StatusCode = StatusCode.Completed, HttpStatusCode = 200 };

    private static ByDevice.Response Ok() => new() { StatusCode = StatusCode.Completed, HttpStatusCode = 200, AccessToken = "t", User = new Kolvane.Protocol.Records.User { Id = 1 } };

    private static ByDevice.Response Conflict() => new() { StatusCode = StatusCode.Completed, HttpStatusCode = 409 };

    [Fact]
    public async Task Two_network_failures_then_success_take_three_attempts_a_second_apart()
    {
        var client = new ScriptedClient(Failed, Empty200, Ok);
        var waits = new List<TimeSpan>();
        var controller = new AuthenticationControllerByDevice(new AuthenticationsController(client), Identity)
        {
            Delay = d =>
            {
                waits.Add(d);
                return Task.CompletedTask;
            },
        };

        Assert.True(await controller.ConnectToServer());

        Assert.Equal(3, controller.AuthenticationAttemps);
        // Three attempts give two waits, one after each unsuccessful answer and none after the
        // success.
        Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)], waits);
        Assert.Equal("t", controller.AuthenticationInfo.AccessToken);
        Assert.All(client.Requests, r => Assert.Equal("/api/v1/authentications/by_device.json", r.Path));
        Assert.Equal(
            "{\"localtime\":null,\"app_version\":\"1.2.3\",\"date\":\"05/12/2024\",\"identity\":{\"device_id\":\"dev-9\",\"platform\":\"Desktop\"}}",
            client.Requests[0].Body);
    }

    [Fact]
    public async Task A_version_conflict_ends_with_false_at_once()
    {
        // A 409 is final, so Delay needs no replacement: the call returns before a retry is due.
        var controller = new AuthenticationControllerByDevice(new AuthenticationsController(new ScriptedClient(Conflict)), Identity);

        Assert.False(await controller.ConnectToServer());
        Assert.Equal(1, controller.AuthenticationAttemps);
    }

    [Fact]
    public async Task Stopping_ends_the_loop_without_a_result()
    {
        var controller = new AuthenticationControllerByDevice(new AuthenticationsController(new ScriptedClient(Failed)), Identity);
        // The flag is raised during the wait after the first failure, so the loop ends before a
        // second request and the count stays at 1.
        controller.Delay = _ =>
        {
            controller.IsTimeToStopAuthentication = true;
            return Task.CompletedTask;
        };

        await Assert.ThrowsAsync<OperationCanceledException>(controller.ConnectToServer);
        Assert.Equal(1, controller.AuthenticationAttemps);
    }

    [Fact]
    public void The_facebook_way_is_skipped_while_the_player_is_not_logged_in()
    {
        var facebook = new AuthenticationControllerFacebook(new AuthenticationsController(new ScriptedClient(Ok)), Identity, new Kolvane.Social.DesktopSocialLogin());

        Assert.False(facebook.IsAbleToAuthenticate);
        Assert.True(new AuthenticationControllerByDevice(new AuthenticationsController(new ScriptedClient(Ok)), Identity).IsAbleToAuthenticate);
    }
}
