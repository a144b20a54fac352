using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the level objects replace this file.
public class PickupAnim : Component
{
    public void Animate(Transform player) { }
    public void Animate(Transform player, float _duration) { }
}
