using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the level objects replace this file.
public class BoxParent : Component
{
    public void ActivateRigidbodies() { }
}
