using BenchmarkDotNet.Running;

// The server's socket load run is its own program: bench/Kolvane.Load.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
