/*
 * Starts the client headless with the lost-identity flag set or clear and looks at the in-app
 * alert that follows. With the flag set, exactly one alert opens with the notice's title and
 * message, and it does not return after being dismissed.
 */
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Client.Tests.AppShell;

public sealed class DeviceIdLostNoticeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_device_identity_is_told_to_the_player_once(bool lost)
    {
        var scene = new Scene("lost-id");
        using var client = CompositionRoot.Build(scene, new ClientSettings { ProductionUrl = "http://127.0.0.1:1/" }, new ClientServices
        {
            Preferences = new InMemoryPreferences(),
            DeviceId = () => "dev-lost",
            DeviceIdLost = lost,
            KeepAnalyticsInMemory = true,
        });
        client.Connection.authenticationControllers.Clear();
        using var host = new HeadlessHost(scene, new HeadlessBackend());

        host.Advance(0.5);

        var alert = InAppAlert.Existing(scene);
        if (!lost)
        {
            // An alert component that was never made and one with nothing open both count as no
            // notice.
            Assert.True(alert is null || alert.OpenCount == 0);
            return;
        }

        Assert.NotNull(alert);
        Assert.Equal(1, alert.OpenCount);
        // Passing true includes inactive children, so a label counts even while its object is
        // switched off.
        var texts = alert.TopAlert!.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains(DeviceIdLostNotice.Title, texts);
        Assert.Contains(DeviceIdLostNotice.Message, texts);

        // Answered, it stays closed.
        Assert.True(alert.HandleBackKey());
        // Half a second more of frames gives a repeated notice time to appear.
        host.Advance(0.5);
        Assert.Equal(0, alert.OpenCount);
    }
}
