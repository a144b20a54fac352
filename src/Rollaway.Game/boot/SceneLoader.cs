using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>Loads the classic-mode scene again in the background and activates it on request.</summary>
public class SceneLoader : Component
{
    public static SceneLoader? Instance { get => Single.Of<SceneLoader>(); set => Single.Assign(value); }

    SceneLoadOperation? asyncOperation;
    bool _sceneLoaded;

    /// <summary>A background reload has been started (stays true for the scene's life).</summary>
    public bool SceneLoaded => _sceneLoaded;
    public SceneLoadOperation? Operation => asyncOperation;

    protected override void OnEnable() => Single.Claim(this);
    protected override void OnDestroy() => Single.Release(this);

    public void LoadScene()
    {
        // One background reload per scene.
        if (_sceneLoaded) return;
        _sceneLoaded = true;
        var scenes = Runtime.Scenes;
        asyncOperation = scenes.ActiveSceneIndex >= 0 ? scenes.LoadSceneAsync(scenes.ActiveSceneIndex) : scenes.LoadSceneAsync(scenes.ActiveSceneName);
        asyncOperation.AllowSceneActivation = false;
        Classic.GameManager.Main?.PrepareNextLevel();
    }

    public void ActivateScene()
    {
        if (asyncOperation == null) return;
        asyncOperation.AllowSceneActivation = true;
        Log.Info("Scene Activated");
    }
}
