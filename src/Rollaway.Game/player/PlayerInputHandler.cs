using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>Steers the ball from drags on the full-screen drag surface: raw pixel deltas, no smoothing.</summary>
public class PlayerInputHandler : Component, IDragHandler
{
    [Serialized] PlayerController? _playerController;

    public PlayerController? PlayerController { get => _playerController; set => _playerController = value; }

    public void OnDrag(PointerEventData eventData) => _playerController?.Move(eventData.Delta);
}
