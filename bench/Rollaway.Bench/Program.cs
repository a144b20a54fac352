// dotnet run --project bench/Rollaway.Bench -c Release -- [--filter WORD] [--json] [--list]
return Rollaway.Bench.BenchCommandLine.Run(args);
