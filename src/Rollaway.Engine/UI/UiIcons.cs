namespace Rollaway.Engine.UI;

/// <summary>The built-in vector icons an <see cref="Image"/> shows with the sprite "icon:NAME" (NAME in lower case).</summary>
public enum UiIcon { Play, Pause, Settings, Close, Back, Check, Star, Lock, Sound, Music, Vibrate, Home, Retry, Video, Shop, Magnet, Plus }

/// <summary>
/// The one list of icon names: content names an icon by it, and renderers draw by the <see cref="UiIcon"/> it
/// resolves to, so a name cannot exist on one side only.
/// </summary>
public static class UiIcons
{
    public const string Prefix = "icon:";

    static readonly Dictionary<string, UiIcon> ByName =
        Enum.GetValues<UiIcon>().ToDictionary(i => i.ToString().ToLowerInvariant(), StringComparer.Ordinal);

    static readonly Dictionary<string, UiIcon>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Every icon name, as written after "icon:".</summary>
    public static readonly IReadOnlyList<string> Names = [.. Enum.GetValues<UiIcon>().Select(i => i.ToString().ToLowerInvariant())];

    public static bool IsIconSprite(string sprite) => sprite.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The icon an "icon:NAME" sprite names; false for other sprites and unknown names.</summary>
    public static bool TryParse(string sprite, out UiIcon icon)
    {
        icon = default;
        // Looked up by span: icons are resolved every frame they are drawn.
        return IsIconSprite(sprite) && ByNameSpan.TryGetValue(sprite.AsSpan(Prefix.Length), out icon);
    }
}
