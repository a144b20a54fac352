using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Game;

/// <summary>
/// A separate piece of a ball (a hat, a halo) that follows the ball's position but not its roll. The
/// piece comes from the asset catalogue and lives at the scene's top level, so the rolling never turns it.
/// </summary>
public class BallParts : Component
{
    /// <summary>Asset-catalogue address of the part's template.</summary>
    public string BallPartAddress = "";
    /// <summary>The part's instance; created on the first frame when the scene data leaves it empty.</summary>
    public SceneObject? BallPart;
    /// <summary>The part's visible piece: the first child of <see cref="BallPart"/>.</summary>
    public SceneObject? BallPartGFX;

    bool _loadFailed;

    protected override void Start() => EnsurePart();

    protected override void LateUpdate()
    {
        if (BallPart != null && !BallPart.IsDestroyed) BallPart.Transform.Position = Transform.Position;
    }

    /// <summary>Shows or hides the part, creating it first when needed.</summary>
    public void SetParts(bool Enable)
    {
        if (BallPartGFX == null) EnsurePart();
        BallPartGFX?.SetActive(Enable);
    }

    static ObjectTemplate? LoadTemplate(string address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        try { return AssetCatalogue.Load(address); }
        catch (InvalidOperationException) { return null; } // no content folder (a bare test runtime)
    }

    void EnsurePart()
    {
        if (BallPart == null && !_loadFailed)
        {
            // A bad address leaves the ball without its part rather than stopping the level.
            var template = LoadTemplate(BallPartAddress);
            if (template == null)
            {
                _loadFailed = true;
                Log.Warning($"Ball part \"{BallPartAddress}\" of {SceneObject.Path} could not be loaded.");
                return;
            }
            BallPart = template.Instantiate();
            BallPart.Transform.Position = Transform.Position;
        }
        if (BallPart != null && BallPartGFX == null && BallPart.Children.Count > 0) BallPartGFX = BallPart.Children[0];
    }
}
