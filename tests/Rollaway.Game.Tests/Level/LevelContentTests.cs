/*
 * Runs the content checker over the default content root and reports its errors together, then
 * confirms that templates requested by address exist, so a renamed or removed one fails here.
 */
using Rollaway.Engine.Content;

namespace Rollaway.Game.Tests.Level;

public class LevelContentTests
{
    [Fact]
    public void EveryShippedTemplateLoads()
    {
        var db = new ContentDatabase(ContentDatabase.FindDefaultRoot());
        var result = ContentChecker.CheckAll(db);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        foreach (var p in new[] { TagManager.CLOWN_BOX_ADDRESS, TagManager.TUBETRACK_ADDRESS, TagManager._3D_SOUND_ONLY_ADDRESS,
                     TagManager._3D_SOUND_EFFECTOR_ADDRESS, "Spark", "Magnet", "LevelItems/Props/Coin" })
            Assert.True(db.TemplateExists(p), p);
    }
}
