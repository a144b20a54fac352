using Rollaway.Engine;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>The bonus finish: the ball glides to the finish point under its own end camera.</summary>
public class ClassicBonueAnimation : Component
{
    /// <summary>The finish point.</summary>
    public Transform? EndPos;
    public SceneObject? EndCam;

    const float GlideDuration = 3f;

    public void AnimateEnding(Transform _player)
    {
        if (_player == null || _player.SceneObject.IsDestroyed) return;
        if (EndPos != null) _player.TweenMove(EndPos.Position, GlideDuration);
        EndCam?.SetActive(true);
    }
}
