using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the player controller replaces this file.
public class PlayerController : Component
{
    public void SetCam() { }
}
