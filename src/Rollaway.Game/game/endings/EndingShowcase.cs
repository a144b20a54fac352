using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// Plays an ending on a ball a moment after the scene starts, so the set pieces can be looked at
/// (and screenshotted) without playing a course to its end line.
/// </summary>
public class EndingShowcase : Component
{
    public ClassicEndAnimation? Classic;
    public ClassicBonueAnimation? Bonus;
    public Transform? Ball;
    public float Delay = 0.5f;

    float _elapsed;
    bool _played;

    protected override void Update()
    {
        if (_played || Ball == null) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed < Delay) return;
        _played = true;
        Classic?.AnimateEnding(Ball);
        Bonus?.AnimateEnding(Ball);
    }
}
