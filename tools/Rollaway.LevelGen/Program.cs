using Rollaway.LevelGen;

// dotnet run --project tools/Rollaway.LevelGen [-- --out DIR] [--only NAME]
string? outDir = null, only = null;
bool map = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--map": map = true; break;
        case "-h": case "--help":
            Console.WriteLine("Rollaway.LevelGen: builds the courses from content/courses/*.json.\n  --out DIR   write under DIR instead of the content folder\n  --only NAME build one course (e.g. Lvl3, bonus_lvl1)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option \"{args[i]}\" (try --help)");
            return 2;
    }
}
var content = Generator.FindContentRoot(Directory.GetCurrentDirectory()) ?? Generator.FindContentRoot(AppContext.BaseDirectory);
if (content == null) { Console.Error.WriteLine("no content/courses folder found above the current directory"); return 2; }
try
{
    var built = Generator.Run(content, outDir ?? content, only, Console.Out);
    if (map)
        foreach (var c in built)
            Console.WriteLine($"{c.Name}: " + string.Join("; ", c.Map.Select(m => $"{m.FirstPoint} {m.Name}")));
    return 0;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
