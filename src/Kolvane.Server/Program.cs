using System.Runtime.InteropServices;

namespace Kolvane.Server;

public static class Program
{
    /// <summary>
    /// Runs the server alone: <c>dotnet run --project src/Kolvane.Server -- --urls http://127.0.0.1:8080 --data FILE</c>.
    /// Every option of <see cref="ServerOptions"/> can be given as <c>--kebab-name value</c> or <c>KOLVANE_SNAKE_NAME</c>.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Write(ServerOptionsHelp.Text());
            return 0;
        }
        ServerOptions options;
        try
        {
            options = ServerOptionsLoader.Load(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the wait below, so the server stops cleanly and closes its data file.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        RunningServer server;
        try
        {
            server = await KolvaneServer.StartAsync(options, new ServerHooks { ConsoleLog = true }, stop.Token);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("Kolvane server could not start: " + ex.Message);
            return 1;
        }
        await using (server)
        {
            Console.WriteLine(options.UsesPostgres
                ? $"Kolvane server listening on {server.BaseAddress} (store: PostgreSQL{(string.IsNullOrWhiteSpace(options.Redis) ? "" : ", nodes linked through Redis")})"
                : $"Kolvane server listening on {server.BaseAddress} (data: {Path.GetFullPath(options.DataFile)})");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }
}
