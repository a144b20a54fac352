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
}
