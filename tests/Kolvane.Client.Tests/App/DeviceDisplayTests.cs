/*
 * Checks that display metrics come from the window facts held by a DeviceFacts object, both when
 * computed directly with Of and when read through the static DeviceDisplay members after Follow.
 * The second way changes state shared by the whole process, so it has to be put back afterwards.
 */
using Kolvane.Engine.Platform;
using Ostrand;

namespace Kolvane.Client.Tests.App;

/// <summary>The process-wide display source is changed here, so these tests run alone.</summary>
[CollectionDefinition(nameof(DeviceDisplayTests), DisableParallelization = true)]
public sealed class DeviceDisplayCollection
{
}

[Collection(nameof(DeviceDisplayTests))]
public class DeviceDisplayTests
{
    [Theory]
    [InlineData(540, 960, 1f, 1920, 1080, 1f)]
    [InlineData(1080, 1920, 2f, 3840, 2160, 2f)]
    [InlineData(800, 600, 1.25f, 2560, 1440, 1.25f)]
    public void The_metrics_are_the_windows_size_its_monitors_size_and_its_scale(int width, int height, float scale, int monitorWidth, int monitorHeight, float scaleFactor)
    {
        var device = new DeviceFacts(DeviceFacts.NewDeviceId());
        device.UpdateWindow(width, height, scale, monitorWidth, monitorHeight);

        var m = DeviceDisplay.Of(device);

        Assert.Equal((width, height, monitorWidth, monitorHeight), (m.Width, m.Height, m.MonitorWidth, m.MonitorHeight));
        // Dpi is BaseDpi times the window's scale, so the division gives back 1.25 for the third
        // row, compared to three decimals.
        Assert.Equal(scaleFactor, m.Dpi / DeviceDisplay.BaseDpi, 3);
    }

    [Fact]
    public void Following_the_desktop_window_reports_its_changes_at_once()
    {
        // Follow replaces the static source, so the old one is kept and restored in the finally
        // block even when an assertion fails.
        var saved = DeviceDisplay.Source;
        try
        {
            var device = new DeviceFacts(DeviceFacts.NewDeviceId());
            device.UpdateWindow(540, 960, 1f, 1920, 1080);
            DeviceDisplay.Follow(device);
            Assert.Equal((540, 960, 1920, 1080, 1f), (DeviceDisplay.width, DeviceDisplay.height, DeviceDisplay.monitorWidth, DeviceDisplay.monitorHeight, DeviceDisplay.scaleFactor));

            // Resized and moved to a double-density monitor.
            device.UpdateWindow(700, 1100, 2f, 3840, 2160);
            Assert.Equal((700, 1100, 3840, 2160, 2f), (DeviceDisplay.width, DeviceDisplay.height, DeviceDisplay.monitorWidth, DeviceDisplay.monitorHeight, DeviceDisplay.scaleFactor));
        }
        finally
        {
            DeviceDisplay.Source = saved;
        }
    }
}
