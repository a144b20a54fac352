using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the animated faces replace this file.
public class Monkey2D : Component
{
    public enum MonkeyType { SIMPLE = 0, OMG = 1, CRYING = 2 }
    [Serialized] MonkeyType _monkeyType;
    public MonkeyType Monkey_Type { get => _monkeyType; set => _monkeyType = value; }
}
