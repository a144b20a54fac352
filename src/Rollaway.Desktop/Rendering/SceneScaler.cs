using System.Numerics;
using Raylib_cs;

namespace Rollaway.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene into a smaller offscreen target on big windows and stretches it over the
/// window, so a tall phone-sized window costs about what a small one does; the UI is drawn after it
/// at the window's own size and stays sharp.
/// </summary>
internal sealed class SceneScaler : IDisposable
{
    RenderTexture2D _target;
    int _w, _h;
    bool _active;

    /// <summary>Pixels the scene is drawn with at most (540x960: a phone-sized window draws it 1:1, a 1080x1920 one at half size); 0 draws at the window size.</summary>
    public int MaxScenePixels { get; set; } = 540 * 960;

    /// <summary>
    /// Starts drawing the scene offscreen when the window is bigger than <see cref="MaxScenePixels"/>;
    /// gives the size to draw at. False: draw straight into the window at its size.
    /// </summary>
    public bool Begin(int width, int height, out int sceneWidth, out int sceneHeight)
    {
        sceneWidth = width; sceneHeight = height;
        long pixels = (long)width * height;
        if (MaxScenePixels <= 0 || pixels <= MaxScenePixels || width <= 0 || height <= 0) return false;
        float scale = MathF.Sqrt(MaxScenePixels / (float)pixels);
        sceneWidth = Math.Max(1, (int)(width * scale));
        sceneHeight = Math.Max(1, (int)(height * scale));
        if (sceneWidth != _w || sceneHeight != _h || !Raylib.IsRenderTextureValid(_target))
        {
            if (_w > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(sceneWidth, sceneHeight);
            _w = sceneWidth; _h = sceneHeight;
            if (!Raylib.IsRenderTextureValid(_target)) { _w = _h = 0; sceneWidth = width; sceneHeight = height; return false; }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        _active = true;
        return true;
    }

    /// <summary>Ends the offscreen pass and stretches it over the window.</summary>
    public void End(int width, int height)
    {
        if (!_active) return;
        _active = false;
        Raylib.EndTextureMode();
        // Render targets are stored bottom-up: flip the source rectangle.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_w > 0) Raylib.UnloadRenderTexture(_target);
        _w = _h = 0;
    }
}
