/*
 * Maps a name to a newly built fuzz target; Names and the arms of Create must stay in step, and an
 * unknown name throws an ArgumentException.
 */
namespace Rollaway.Fuzz;

public static class Targets
{
    public static readonly string[] Names = ["content", "prefs", "remote-config", "dates"];

    public static IFuzzTarget Create(string name) => name switch
    {
        "content" => new ContentTarget(),
        "prefs" => new PrefsTarget(),
        "remote-config" => new RemoteConfigTarget(),
        "dates" => new DatesTarget(),
        _ => throw new ArgumentException($"unknown target '{name}' (one of {string.Join(", ", Names)}, all)"),
    };
}
