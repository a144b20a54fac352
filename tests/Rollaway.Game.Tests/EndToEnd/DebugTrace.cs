/*
 * Prints a trace of one bot attempt on the test course for a person to read, and asserts nothing
 * itself about the play. It lists the END-tagged colliders first, then samples the ball over 25 s
 * of game time.
 */
using Rollaway.Game.Bot;
namespace Rollaway.Game.Tests.EndToEnd;
public class DebugTrace
{
    [Fact]
    public void Trace()
    {
        using var s = new BotSession(testCourse: true);
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.Run(0.5f);
        foreach (var t in s.Runtime.FindAll<Tags>()) if (t.Tag == Tag.END) { var b = t.SceneObject.GetComponent<Rollaway.Engine.Physics.BoxCollider>()!; Console.WriteLine($"END at {t.Transform.Position} trigger {b.IsTrigger} bounds {b.Bounds.Min} {b.Bounds.Max} endpos {TagManager.Instance!.EndPos}"); }
        for (int i = 0; i < 60 * 25; i++)
        {
            s.Frame();
            var g = global::Classic.GameManager.Main;
            // One sample in 20 frames is three a second, at most 75 lines over the 1500 frames;
            // samples without a ball are skipped.
            if (g?.PlayerReferences?.PlayerRigidbody is { } rb && i % 20 == 0)
                Console.WriteLine($"{i} pos {rb.Position} vel {rb.Velocity} lives {g.LifeLeft} state {g.PlayerReferences.PlayerController!.playerState} parent {g.PlayerReferences.Transform.Parent?.SceneObject.Name}");
        }
    }
}
