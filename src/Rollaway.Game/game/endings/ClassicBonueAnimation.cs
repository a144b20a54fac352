using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the level ending set pieces replace this file.
public class ClassicBonueAnimation : Component
{
    public void AnimateEnding(Transform _player) { }
}
