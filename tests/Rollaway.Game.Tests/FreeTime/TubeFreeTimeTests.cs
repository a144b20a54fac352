/*
 * Sends a ball through a two-point tube and reads FreeTime.IsFree before, during and after the
 * ride. TubeTrack ends the free state while it carries the ball and restores it on release, with
 * GameManager holding the FreeTime between them. The private field is filled by reflection before
 * the first tick, so renaming it makes the lookup return null and the test throw.
 */
using System.Numerics;
using System.Reflection;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Game.Tests.Level;

namespace Rollaway.Game.Tests.FreeTime;

public class TubeFreeTimeTests
{
    [Fact]
    public void A_tube_ride_switches_the_idle_animation_off_until_it_lets_go()
    {
        using var f = new LevelFixture();
        var gm = new SceneObject(f.Runtime, "Game").AddComponent<GameManager>();
        var ft = new SceneObject(f.Runtime, "FreeTime").AddComponent<Rollaway.Game.FreeTime>();
        typeof(GameManager).GetField("_freeTime", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(gm, ft);
        var tube = new SceneObject(f.Runtime, "Tube");
        var points = new SceneObject(f.Runtime, "Waypoints", tube);
        var w = new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 30) };
        for (int i = 0; i < w.Length; i++) new SceneObject(f.Runtime, "W" + i, points).Transform.Position = w[i];
        tube.AddComponent(new Tags { Tag = Tag.TUBE });
        var ball = f.Ball(new Vector3(0, 1.2f, 0));
        ball.AddComponent(new PlayerController { rb = ball.GetComponent<Rigidbody>() });
        Assert.True(ft.IsFree);
        f.Tick(3);
        var track = tube.GetComponentInChildren<TubeTrack>()!;
        Assert.True(track.IsRiding);
        Assert.False(ft.IsFree);
        // The waypoints are 30 units apart, about one second of riding at 30 units per second, so
        // 1.5 s leaves room for the release.
        f.Seconds(1.5f);
        Assert.False(track.IsRiding);
        Assert.True(ft.IsFree);
        Assert.Same(gm, GameManager.Main);
    }
}
