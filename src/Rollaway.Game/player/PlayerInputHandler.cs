using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>Steers the ball from drags on the full-screen drag surface: raw pixel deltas, no smoothing.</summary>
public class PlayerInputHandler : Component, IDragHandler
{
    [Serialized] PlayerController? _playerController;

    /// <summary>The ball's controller; when the scene data leaves it unset, the scene's ball.</summary>
    public PlayerController? PlayerController
    {
        get => _playerController.IsAlive() ? _playerController : _playerController = PlayerReferences.Main?.PlayerController;
        set => _playerController = value;
    }

    public void OnDrag(PointerEventData eventData) => PlayerController?.Move(eventData.Delta);
}
