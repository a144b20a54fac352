/*
 * Searches the text of the shipped JSON files for quoted icon sprites and has UiIcons parse each
 * name found, then checks that the parser, the UiIcon enum and the list on Image agree.
 */
using System.Text.RegularExpressions;
using Rollaway.Engine.Content;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.Content;

/// <summary>Every "icon:NAME" sprite in the shipped content names an icon the renderers can draw.</summary>
public partial class IconNamesTests
{
    [GeneratedRegex("\"icon:([^\"]*)\"")]
    private static partial Regex IconSprite();

    [Fact]
    public void ShippedIconSpritesAreAllKnownIcons()
    {
        var root = ContentDatabase.FindDefaultRoot()!;
        var used = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .SelectMany(f => IconSprite().Matches(File.ReadAllText(f)).Select(m => (File: Path.GetRelativePath(root, f), Name: m.Groups[1].Value)))
            .ToList();
        // Without a match the check below would pass without testing anything.
        Assert.NotEmpty(used);
        Assert.All(used, u => Assert.True(UiIcons.TryParse(UiIcons.Prefix + u.Name, out _), $"{u.File}: unknown icon \"{u.Name}\""));
        foreach (var icon in Enum.GetValues<UiIcon>())
        {
            // Each enum value must parse back to itself from its lower-case name.
            Assert.True(UiIcons.TryParse("icon:" + icon.ToString().ToLowerInvariant(), out var back));
            Assert.Equal(icon, back);
        }
        // Capitals and a missing prefix are both refused.
        Assert.False(UiIcons.TryParse("icon:Play", out _));
        Assert.False(UiIcons.TryParse("play", out _));
        Assert.Equal(Image.Icons, UiIcons.Names);
    }
}
