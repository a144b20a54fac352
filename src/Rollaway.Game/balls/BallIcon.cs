using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// A ball's picture for the HUD, the shop and the offers: a UI sprite (a built-in shape such as "circle",
/// or a PNG path) drawn in a colour. <see cref="Apply"/> puts it on an image.
/// </summary>
public class BallIcon
{
    public string Sprite = "circle";
    public Color Color = Color.White;

    public void Apply(Image image)
    {
        if (image == null) return;
        image.Sprite = Sprite;
        image.Color = Color;
        image.PreserveAspect = true;
    }
}
