using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Game;

/// <summary>The game's one door to the resource folder: load a template by path and instantiate it.</summary>
public static class GameResources
{
    public static bool Exists(string path) => Resources.Load(path) != null;

    /// <summary>Instantiates the template at <paramref name="path"/>; null (with the content error logged) when it is missing.</summary>
    public static SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        var template = Resources.Load(path);
        if (template == null)
        {
            Log.Error($"Content error: no object template at resource path \"{path}\".");
            return null;
        }
        return template.Instantiate(parent);
    }

    public static SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = Instantiate(path, parent);
        if (o != null) o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }
}
