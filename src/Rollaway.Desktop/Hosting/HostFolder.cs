using Rollaway.Engine.Storage;

namespace Rollaway.Desktop.Hosting;

/// <summary>Turns "another game holds this data folder" into a clear line and exit code 1.</summary>
public static class HostFolder
{
    public static int Guard(TextWriter error, Func<int> run)
    {
        try { return run(); }
        catch (DataFolderInUseException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
