using System.Numerics;
using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the player's triggers replace this file.
public class PlayerTrigger : Component
{
    [Serialized] int _coinsCollected;
    [Serialized] Vector3 _checkpoint;
    public int CoinsCollected { get => _coinsCollected; set => _coinsCollected = value; }
    public Vector3 Checkpoint => _checkpoint;
}
