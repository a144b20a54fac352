using System.CommandLine;

namespace Rollaway.Tools;

/// <summary>
/// What the command-line tools (course generator, fuzzer, benchmarks) answer alike: a bad command line
/// prints its problems and then the usage on stderr and exits 2. Linked into each tool's project.
/// </summary>
internal static class ToolCommandLine
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> and runs the root's action; a parse error gives the usage instead.</summary>
    public static int Invoke(RootCommand root, string[] args, TextWriter output, TextWriter error)
    {
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return Usage(root, error, [.. result.Errors.Select(e => e.Message)]);
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The problems, a blank line, then the usage, on stderr; returns the usage exit code.</summary>
    public static int Usage(RootCommand root, TextWriter error, params string[] problems)
    {
        foreach (var e in problems) error.WriteLine(e);
        error.WriteLine();
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return UsageError;
    }
}
