using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the ball catalogue replaces this file.
public class BallParts : Component
{
    public void SetParts(bool Enable) { }
}
