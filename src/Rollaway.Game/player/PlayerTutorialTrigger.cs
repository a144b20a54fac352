/*
 * Sorts whatever the ball touches by its Tags component and ignores untagged objects. Coins add to
 * a running total whose setter also refreshes the tutorial's text, falls put the ball back at the
 * world origin, and the end line hands the total to TutorialManager. Without a manager, coins
 * still count but the end line does nothing.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The ball's trigger in the tutorial: coins, boxes, falls (back to the start, at rest) and the end line.</summary>
public class PlayerTutorialTrigger : Component
{
    [Serialized] int _coinsCollected;

    public int CoinsCollected
    {
        get => _coinsCollected;
        set
        {
            _coinsCollected = value;
            TutorialManager.Main?.UpdateCollectdCoinsText(value);
        }
    }

    static AudioManager? Audio => AudioManager.Manager;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var tags = obj.GetComponent<Tags>();
        if (tags == null) return;
        var tm = TutorialManager.Main;
        switch (tags.Tag)
        {
            case Tag.BOX_PARENT:
                obj.GetComponent<BoxParent>()?.ActivateRigidbodies();
                break;
            case Tag.PICKUP:
                Component.Destroy(tags); // counts once
                PickupAnim.For(obj).Animate(Transform);
                // Goes through the property, not the field, so the text follows: 3 coins and a
                // conversion of 2 give 5, or 4 with no manager.
                CoinsCollected = _coinsCollected + (tm?.CoinConversion ?? 1);
                Audio?.PlayOneShot(AUDIO.PICKUP);
                break;
            case Tag.FALL_DETECTOR:
                ResetToStart();
                break;
            case Tag.END:
                ReachEnd(tm);
                break;
        }
    }

    void ResetToStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Teleport(Vector3.Zero, Quaternion.Identity);
            // Clearing both velocities keeps the speed and spin of the fall from carrying on at
            // the start point.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else Transform.Position = Vector3.Zero;
    }

    void ReachEnd(TutorialManager? tm)
    {
        if (tm == null || tm.HasWon) return; // a second contact with the end line credits nothing
        AnalyticsManager.Main?.LogEvent("Level_0_Win");
        tm.Win(_coinsCollected);
        var ball = tm.CurrentBall;
        if (ball != null) tm.TagManager?.ClassicEndAnimation?.AnimateEnding(ball);
        Audio?.PlayOneShot(AUDIO.END);
        tm.SetEndingCoins(_coinsCollected);
    }
}
