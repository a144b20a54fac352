using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the ball catalogue replaces this file.
public class BallsManager : Component
{
    public virtual SceneObject? SelectedBallObj => null;
}
