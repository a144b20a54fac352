using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Game;

/// <summary>The game's one door to the resource folder: load a template by path and instantiate it.</summary>
public static class GameResources
{
    public static bool Exists(string path) => Resources.Load(path) != null;

    /// <summary>Instantiates the template at <paramref name="path"/>; null when it is missing.</summary>
    public static SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        // A missing template is a content error; the loader has already logged it with the file.
        return Resources.Load(path)?.Instantiate(parent);
    }

    /// <summary>As <see cref="Instantiate(string, SceneObject?)"/>, taking an instance built ahead in <paramref name="staged"/> when there is one.</summary>
    public static SceneObject? Instantiate(string path, SceneObject? parent, StagedInstances staged)
    {
        var template = Resources.Load(path);
        if (template == null) return null;
        return staged.Take(template, parent) ?? template.Instantiate(parent);
    }

    /// <summary>As <see cref="Instantiate(string, Vector3, Quaternion, SceneObject?)"/> at the root, taking an instance built ahead in <paramref name="staged"/> when there is one.</summary>
    public static SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, StagedInstances staged)
    {
        var o = Instantiate(path, null, staged);
        if (o != null) o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public static SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = Instantiate(path, parent);
        if (o != null) o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }
}
