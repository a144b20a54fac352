// dotnet run --project tools/Rollaway.Fuzz -c Release -- TARGET [--seconds N] [--seed S] ... (--help lists them)
return Rollaway.Fuzz.FuzzCommandLine.Run(args);
