namespace Rollaway.Engine.UI;

/// <summary>
/// Pictures the game will show soon, for the renderer to load ahead (a window loads a picture the first
/// frame it is drawn, which is a file read and a texture upload). Headless, nobody takes them.
/// </summary>
public sealed class SpritePreload
{
    readonly Queue<string> _pending = new();
    readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    public static SpritePreload Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new SpritePreload());

    /// <summary>Asks for a picture once; built-in shapes and icons need no loading.</summary>
    public void Request(string? sprite)
    {
        if (Content.UiSprites.IsBuiltIn(sprite) || _pending.Count >= 256) return;
        lock (_pending) if (_asked.Add(sprite!)) _pending.Enqueue(sprite!);
    }

    public bool TryTake(out string sprite)
    {
        lock (_pending)
        {
            if (_pending.Count > 0) { sprite = _pending.Dequeue(); return true; }
            sprite = "";
            return false;
        }
    }
}
