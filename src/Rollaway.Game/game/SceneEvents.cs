using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>Raises hooks at fixed moments of a scene's life, so scene data can wire start-up work.</summary>
public class SceneEvents : Component
{
    /// <summary>Raised on this component's first frame, before any of its siblings' later work.</summary>
    public Hook OnSceneStart = new();

    protected override void Start() => OnSceneStart.Invoke();
}
