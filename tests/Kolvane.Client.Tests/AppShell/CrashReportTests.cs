/*
 * Runs the client headless with a component that throws during its update, then reads back what
 * the crash reporter left on disk. The failure travels from the component through the engine's
 * loop to the reporter, whose files lie in a temp folder, and to an in-memory log sink. Disposing
 * the test removes the folder.
 */
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Platform;
using Ostrand;

namespace Kolvane.Client.Tests.AppShell;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs from sharing a folder, so leftovers of one cannot satisfy the
    /// assertions of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws for a missing path, which would fail the cleanup of a test that
        // ended before anything was written.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Faulty : Component
    {
        public int Frames;

        protected override void Update()
        {
            Frames++;
            // Throws on the second frame alone, so a count above 2 proves that the component is
            // still updated after its failure.
            if (Frames == 2)
            {
                throw new InvalidOperationException("broken callback");
            }
        }
    }

    [Fact]
    public void A_failing_callback_is_written_to_the_crash_file_and_the_loop_goes_on()
    {
        var crash = new FileCrashReporter(folder);
        var scene = new Scene("crash");
        var sink = new Support.MemoryLogSink();
        using var client = CompositionRoot.Build(scene, new ClientSettings { ProductionUrl = "http://127.0.0.1:1/" }, new ClientServices
        {
            Preferences = new InMemoryPreferences(),
            DeviceId = () => "dev-crash",
            CrashReporter = crash,
            Log = Logger.Create(sink, () => OSTPlayerPrefs.For(scene)),
        });
        client.Connection.authenticationControllers.Clear();
        var faulty = scene.CreateObject("Faulty").AddComponent<Faulty>();
        using var host = new HeadlessHost(scene, new HeadlessBackend());

        host.Advance(0.1);

        Assert.True(faulty.Frames > 2);
        var failures = File.ReadAllText(crash.FailuresPath);
        Assert.Contains("broken callback", failures);
        Assert.Contains("Update", failures);
        var metadata = File.ReadAllText(crash.MetadataPath);
        Assert.Contains("\"user.idfv\":\"dev-crash\"", metadata);
        Assert.Contains("\"user.total_disk_space\":\"0.00 b\"", metadata);
        Assert.Contains(sink.Lines, l => l.Contains("broken callback", StringComparison.Ordinal));
        // File.GetUnixFileMode is not supported on Windows; elsewhere the file must be readable
        // and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(crash.MetadataPath));
        }
    }
}
