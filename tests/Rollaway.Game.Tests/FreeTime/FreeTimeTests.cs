using System.Numerics;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.Shop;

namespace Rollaway.Game.Tests.FreeTime;

[Collection("Shop")]
public class FreeTimeTests
{
    [Fact]
    public void A_still_ball_dances_after_three_seconds_and_movement_brings_it_back()
    {
        using var s = new ShopSession();
        var ft = s.Game.FreeTime!;
        var ball = s.Game.CurrentBall!;
        // The ball rests on the start while the menu shows.
        float lastStill = 0;
        s.RunUntil(() => { if (!ft.Dancing) lastStill = ft.Delay; return ft.Dancing; }, 8, "the dance");
        Assert.InRange(lastStill, 2.9f, 3f);
        Assert.True(ft.Delay >= 3f);
        Assert.Same(ft.Rig, ball.Parent);
        Assert.True(ft.Rig!.SceneObject.ActiveSelf);
        s.Run(1.3f); // mid-squash: the ball's scale is not 1
        Assert.NotEqual(Vector3.One, ball.LocalScale);

        // Any movement: the ball is back under the player at scale 1 and the rig is put away.
        s.Game.PlayerReferences!.PlayerRigidbody!.Velocity = new Vector3(0, 0, 3);
        s.Run(0.05f);
        Assert.False(ft.Dancing);
        s.Run(0.5f);
        Assert.Same(s.Game.PlayerReferences.PlayerGFX, ball.Parent);
        Assert.Equal(Vector3.One, ball.LocalScale);
        Assert.False(ft.Rig.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_dance_in_the_air_in_a_tube_or_on_the_podium()
    {
        using var s = new ShopSession();
        var ft = s.Game.FreeTime!;
        var pc = s.Game.PlayerReferences!.PlayerController!;
        // A ball held still in the air (the top of a jump) is airborne, not idle.
        s.Swipe();
        var body = s.Game.PlayerReferences.PlayerRigidbody!;
        body.IsKinematic = true;
        body.Teleport(body.Position + new Vector3(0, 6, 0), body.Rotation);
        body.Velocity = Vector3.Zero;
        s.Run(5f);
        Assert.Equal(PlayerController.PlayerState.Airborne, pc.playerState);
        Assert.False(ft.Dancing);
        body.Teleport(body.Position - new Vector3(0, 6, 0), body.Rotation);
        body.IsKinematic = false;
        s.Run(0.5f);
        // A tube ride switches the idle animation off until it lets go.
        ft.IsFree = false;
        s.Run(5f);
        Assert.False(ft.Dancing);
        ft.IsFree = true;
        s.RunUntil(() => ft.Dancing, 5, "the dance once free again");
    }

    [Fact]
    public void After_a_win_the_ball_stays_on_the_podium()
    {
        using var s = new BotSessionAdapter();
        s.RunUntil(() => s.Bot.Attempts.Count > 0, 200, "the win");
        Assert.True(s.Bot.Attempts[0].Won);
        var ball = s.Session.Game.CurrentBall!;
        s.Run(5f);
        var ft = s.Session.Game.FreeTime!;
        Assert.False(ft.Dancing);
        Assert.NotSame(ft.Rig, ball.Parent);
        Assert.False(ft.Rig!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_try_ball_granted_while_dancing_stays_in_play_with_one_ball_under_the_player()
    {
        using var s = new ShopSession();
        var ft = s.Game.FreeTime!;
        var old = s.Game.CurrentBall!;
        s.Swipe(); // play starts; the ball is left alone
        s.RunUntil(() => ft.Dancing, 12, "the dance");
        s.PressForAd("GameplayTryBallButton");
        var offered = s.Game.TryBall!.GameplaySelectedBall!;
        Assert.False(ft.Dancing); // woken at once, before any swap
        s.WatchAd();
        var gfx = s.Game.PlayerReferences!.PlayerGFX!;
        Assert.Same(offered.BallObject!.Transform, s.Game.CurrentBall);
        Assert.Single(gfx.SceneObject.Children, c => c.ActiveSelf);
        Assert.False(old.SceneObject.ActiveInHierarchy);
        // The idle animation comes and goes again with the new ball only.
        s.RunUntil(() => ft.Dancing, 8, "the next dance");
        s.Game.PlayerReferences.PlayerRigidbody!.Velocity = new Vector3(0, 0, 3);
        s.Run(0.6f);
        Assert.Same(offered.BallObject.Transform, s.Game.CurrentBall);
        Assert.Same(gfx, offered.BallObject.Transform.Parent);
        Assert.Single(gfx.SceneObject.Children, c => c.ActiveSelf);
        Assert.False(old.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The bot playing level 1 on a shop session.</summary>
    sealed class BotSessionAdapter : IDisposable
    {
        public readonly ShopSession Session = new();
        public readonly Autoplayer Bot;
        public BotSessionAdapter() => Bot = new Autoplayer(Session.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        public void Frame() { Bot.BeforeFrame(); Session.Frame(); }
        public void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) Frame(); }
        public void RunUntil(Func<bool> c, float max, string what)
        {
            int f = 0;
            while (!c()) { Assert.True(f++ < max * 60, "timed out waiting for " + what); Frame(); }
        }
        public void Dispose() { Bot.Dispose(); Session.Dispose(); }
    }
}
