using Rollaway.Engine;

namespace Rollaway.Game;

// Placeholder until this feature is built; the scene data leaves references to it empty.
public class FreeTime : Component
{

}
