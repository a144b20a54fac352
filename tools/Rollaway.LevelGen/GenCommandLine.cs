/*
 * Parses the course generator's command line, settles the folders and recipe name, and hands the
 * build to Generator. Run defines the options and an action, then passes both to
 * ToolCommandLine.Invoke. Inside the action the content root comes first, because the recipe name
 * check and the build both read from it. Bad arguments return through ToolCommandLine.Usage, while
 * recipe and file errors from the build become exit code 1. Passing in the writers lets a caller
 * capture the text without touching the console.
 */
using System.CommandLine;
using Rollaway.Tools;

namespace Rollaway.LevelGen;

/// <summary>
/// Rollaway.LevelGen [--only NAME] [--out DIR] [--map] [--content DIR]. Exit 0: written; 1: a recipe is
/// broken or the files could not be written; 2: bad command line (the usage goes to stderr).
/// </summary>
public static class GenCommandLine
{
    public const int UsageError = ToolCommandLine.UsageError;

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, string? workingDirectory = null)
    {
        var output = stdout ?? Console.Out;
        var error = stderr ?? Console.Error;
        var only = new Option<string?>("--only") { Description = "Build one course (Lvl3, bonus_lvl1, ...); the catalogue list keeps the others' entries", HelpName = "NAME" };
        var outDir = new Option<string?>("--out") { Description = "Write the tree under DIR instead of the content folder", HelpName = "DIR" };
        var map = new Option<bool>("--map") { Description = "Also print the path point where each segment starts" };
        var content = new Option<string?>("--content") { Description = "Content folder with the recipes in courses/ (default: the first content/courses above the current folder)", HelpName = "DIR" };
        var root = new RootCommand("Rollaway course generator: builds every course from its recipe in content/courses/*.json " +
            "into content/resources (ClassicLevels, BonusLevels), the detail pieces and catalogue/" + Generator.CatalogueList + ".")
        { only, outDir, map, content };
        root.SetAction(p =>
        {
            string? contentRoot;
            if (p.GetValue(content) is { } given)
            {
                contentRoot = Path.GetFullPath(given);
                // Without this check a wrong folder would look like a content root with no
                // recipes: RecipeFiles returns an empty list there, and a full run would write a
                // catalogue list with no entries.
                if (!Directory.Exists(Path.Combine(contentRoot, "courses"))) return ToolCommandLine.Usage(root, error, $"--content: no courses folder in {contentRoot}.");
            }
            else
            {
                var here = workingDirectory ?? Directory.GetCurrentDirectory();
                // FindContentRoot climbs through the parent folders and returns the content folder
                // itself. The program's own folder is tried only when the climb from the working
                // folder finds nothing.
                contentRoot = Generator.FindContentRoot(here) ?? Generator.FindContentRoot(AppContext.BaseDirectory);
                if (contentRoot == null) return ToolCommandLine.Usage(root, error, $"No content/courses folder above {here}: run from the repository or pass --content DIR.");
            }
            var name = p.GetValue(only);
            if (name != null)
            {
                var names = Generator.RecipeFiles(contentRoot).Select(f => Path.GetFileNameWithoutExtension(f)!).ToList();
                if (!names.Contains(name, StringComparer.OrdinalIgnoreCase))
                    return ToolCommandLine.Usage(root, error, $"--only: no recipe named \"{name}\" in {Path.Combine(contentRoot, "courses")}; there are: {string.Join(", ", names)}.");
            }
            try
            {
                var built = Generator.Run(contentRoot, p.GetValue(outDir) is { } o ? Path.GetFullPath(o) : contentRoot, name, output);
                if (p.GetValue(map))
                    foreach (var c in built)
                        output.WriteLine($"{c.Name}: " + string.Join("; ", c.Map.Select(m => $"{m.FirstPoint} {m.Name}")));
                return 0;
            }
            catch (InvalidDataException e)
            {
                // Generator.Run builds the chosen courses before it writes the first file, so a
                // recipe that fails to load or build leaves the output folder as it was.
                error.WriteLine($"Recipe error: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // These can strike partway through, and files written before the failure stay on
                // disk.
                error.WriteLine($"Could not write the courses: {e.Message}");
                return 1;
            }
        });
        return ToolCommandLine.Invoke(root, args, output, error);
    }
}
