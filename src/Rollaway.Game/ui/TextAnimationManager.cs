using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder, replaced by the feature's own file.
public class TextAnimationManager : Component
{
}
