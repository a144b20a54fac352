using Rollaway.Engine.Content;

namespace Rollaway.Game.Tests;

/// <summary>A copy of the shipped content folder that a test may change (a course swapped in, a file broken).</summary>
internal static class ShippedContentCopy
{
    /// <summary>Copies every shipped content file under <paramref name="root"/> (overwriting) and returns it.</summary>
    public static string To(string root)
    {
        var shipped = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(root, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
        return root;
    }
}
