using Rollaway.Engine;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>The loading screen's flickering light, then the ball appears.</summary>
public class LoadingAnimation : Component
{
    public Image? MainFocusLight;
    public SceneObject? Ball;

    Sequence? _sequence;

    /// <summary>Length of the flicker sequence in seconds.</summary>
    public const float Length = 2.075f;
    /// <summary>When set, the sequence is played faster to end within this many seconds, so the ball shows before a short load ends.</summary>
    public float FitWithin;

    protected override void Start() => AnimateLoading();

    public void AnimateLoading()
    {
        if (MainFocusLight == null) return;
        _sequence?.Kill();
        var light = MainFocusLight;
        float k = FitWithin > 0 && FitWithin < Length ? FitWithin / Length : 1f;
        var s = TweenSystem.Of(Runtime).Sequence().SetUpdate(true).SetTarget(this);
        for (int i = 0; i < 12; i++) s.Append(light.TweenFade(i % 2 == 0 ? 0.2f : 0.8f, 0.1f * k).SetEase(Ease.Linear));
        s.Append(light.TweenFade(0f, 0.25f * k).SetEase(Ease.Linear));
        s.Append(light.TweenFade(0f, 0.25f * k).SetEase(Ease.Linear));
        s.Append(light.TweenFade(0.1f, 0.25f * k).SetEase(Ease.Linear));
        s.Append(light.TweenFade(1f, 0.125f * k).SetEase(Ease.InOutQuad));
        s.OnComplete(() => Ball?.SetActive(true));
        _sequence = s;
    }
}
