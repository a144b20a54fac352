using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the squash-and-stretch animations replace this file.
public class GigglyGiggly : Component
{
    public void Jiggle(Transform gfx) { }
    public void PlayerJiggle() { }
    public void SmallJiggle(Transform gfx) { }
}
