/*
 * Replays menu tweens by id: two at once on call, the coin button's after a cooldown run as a
 * routine.
 */
using System.Collections;
using System.Numerics;
using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>Attention tweens of the menus: the no-coins shake, the thumbs-up and the free-coin button.</summary>
public class UIAnimation : Component
{
    public UITweenAnimation? CoinButtoTween;
    public Transform? LastCoin;
    public float CoolDownTime = 3f;
    public UITweenAnimation? NoCoinTween;
    public UITweenAnimation? ThumbsUpTween;
    [Serialized] bool _closeMenuTween;

    public bool CloseMenuTween { get => _closeMenuTween; set => _closeMenuTween = value; }

    public void NoCoinsTween() => NoCoinTween?.RestartById("NoCoins");

    public void ThumbsUp_Tween() => ThumbsUpTween?.RestartById("ThumbsUp");

    public void AnimateCoinButton()
    {
        // Read only here, so setting the flag during the cooldown does not stop a replay already
        // waiting.
        if (_closeMenuTween) return;
        StartRoutine(CoinButtonRoutine());
    }

    IEnumerator CoinButtonRoutine()
    {
        yield return Wait.Realtime(CoolDownTime);
        // Distinct restarts an id shared by several tweens once, not once per tween.
        if (CoinButtoTween != null)
            foreach (var t in CoinButtoTween.Tweens.Select(t => t.Id).Distinct().ToList()) CoinButtoTween.RestartById(t);
        if (LastCoin != null)
        {
            // Puts the coin back at its parent's origin, unrotated, even when no coin tween is
            // assigned.
            LastCoin.LocalPosition = Vector3.Zero;
            LastCoin.LocalRotation = Quaternion.Identity;
        }
    }
}
