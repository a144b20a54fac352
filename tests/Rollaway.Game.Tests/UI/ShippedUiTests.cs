/*
 * Checks that the shipped UI content loads: the canvas fragment through UiFixture, which builds
 * it, and the showcase and classic-mode scenes, which are only prepared.
 */
using Rollaway.Engine.Content;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

public sealed class ShippedUiTests
{
    [Fact]
    public void The_canvas_fragment_and_the_showcase_scene_load()
    {
        using var f = new UiFixture();
        f.Tick();
        Assert.NotNull(f.Obj("/Canvas/DragSurface").GetComponent<Image>());
        var db = new ContentDatabase(UiFixture.ContentRoot);
        Assert.NotNull(db.PrepareScene("UiShowcase"));
    }

    [Fact]
    public void The_fragment_splices_into_the_classic_mode_scene()
    {
        var db = new ContentDatabase(UiFixture.ContentRoot);
        var scene = File.ReadAllText(Path.Combine(UiFixture.ContentRoot, "scenes", "ClassicMode.scene.json"));
        // Adds the include only when the scene lacks it. If the player entry is spelled
        // differently, Replace changes nothing and the Contains assertion reports it.
        if (!scene.Contains("ClassicMode/ui/canvas.json"))
            scene = scene.Replace("{ \"include\": \"ClassicMode/player.json\" }", "{ \"include\": \"ClassicMode/player.json\" }, { \"include\": \"ClassicMode/ui/canvas.json\" }");
        Assert.Contains("ClassicMode/ui/canvas.json", scene);
        Assert.NotNull(db.PrepareSceneText("ClassicMode", "content/scenes/ClassicMode.scene.json", scene));
    }
}
