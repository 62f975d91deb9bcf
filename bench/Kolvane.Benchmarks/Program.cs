using BenchmarkDotNet.Running;

// "server-load" runs the game server's socket load run instead of BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
    return await Kolvane.Benchmarks.Server.ServerLoadRun.RunAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
