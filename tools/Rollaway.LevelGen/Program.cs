// dotnet run --project tools/Rollaway.LevelGen [-- --only NAME] [--out DIR] [--map] (--help lists them)
return Rollaway.LevelGen.GenCommandLine.Run(args);
