/*
 * Checks what happens to a scene object when a Tags component is added to it or a tagged prop is
 * spawned: sound zones, extra triggers, companions and end-line endings appear, and f.Tags records
 * the object. Most tests read the outcome straight after adding the tag, without a tick, so the
 * work has to happen during the add. That makes order important: settings on f.Tags, the object's
 * pose and its colliders must be in place before the tag. The end-line test also swaps in a small
 * content folder of its own, so its endings do not depend on shipped assets.
 */
using System.Numerics;
using System.Reflection;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Tests.Level;

public class TagManagerTests
{
    /// <summary>
    /// Builds an object at a fixed spot and adds the tag last, because adding it sets off the
    /// reaction under test. The before callback is the place for anything that reaction must
    /// already see, such as a rotation.
    /// </summary>
    static SceneObject Tagged(LevelFixture f, Tag tag, Action<SceneObject>? before = null)
    {
        var o = new SceneObject(f.Runtime, tag.ToString());
        o.Transform.Position = new Vector3(3, 1, 7);
        before?.Invoke(o);
        o.AddComponent(new Tags { Tag = tag });
        return o;
    }

    [Theory]
    [InlineData(Tag.AQUARIUM, "3D Sound Effector", false)]
    [InlineData(Tag.BUMPER_CAR, "3D Sound Effector", false)]
    [InlineData(Tag.FERRIS_WHEEL, "3D Sound Effector", false)]
    [InlineData(Tag.HORSE_RIDE, "3D Sound Effector", false)]
    [InlineData(Tag.DOLPHIN, "3D Sound Effector", true)]
    [InlineData(Tag.CLOWN, "3D Sound Only", false)]
    [InlineData(Tag.ELEPHANT, "3D Sound Only", false)]
    [InlineData(Tag.MONKEY, "3D Sound Only", false)]
    [InlineData(Tag.UNICYCLE, "3D Sound Only", false)]
    public void SoundPropsGetAConfiguredZone(Tag tag, string zoneName, bool asChild)
    {
        using var f = new LevelFixture();
        // One effector is shared by all nine props, so each row expects the same 21, 17 and 3
        // whichever field its tag reads.
        f.Tags.ClownEffect = f.Tags.ElephantEffect = f.Tags.MonkeyEffect = f.Tags.UnicycleEffect = f.Tags.AquariumEffect =
            f.Tags.BumperCarEffect = f.Tags.FerisWheelEffect = f.Tags.HorseRideEffect = f.Tags.DolphinEffect =
            new SoundEffector { AudioEffectRange = 21, PlayerDetectionRange = 17, AllowAudioDelay = true, Delay = 3 };
        var prop = Tagged(f, tag, o => o.Transform.Rotation = MathX.Euler(new Vector3(0, 40, 0)));
        // The dolphin's zone hangs under the prop; the others are looked up as scene roots.
        var zone = asChild ? prop.FindChild(zoneName) : f.Runtime.Find("/" + zoneName);
        Assert.NotNull(zone);
        Assert.Equal(prop.Transform.Position, zone!.Transform.Position);
        // The prop is turned 40 degrees, so an identity rotation shows that a root zone copies the
        // position but not the rotation.
        if (!asChild) Assert.Equal(Quaternion.Identity, zone.Transform.Rotation);
        var blend = zone.GetComponent<SnapshotBlend>()!;
        Assert.Equal(21, blend.EffectRange);
        Assert.Equal(17, blend.DetectionRange);
        Assert.True(blend.AllowAudioDelay);
        Assert.Equal(3, blend.AudioDelay);
        Assert.False(blend.Loops);
        Assert.NotNull(blend.Clip);
    }

    [Fact]
    public void ListsRecordHurdlesPickupsAndStands()
    {
        using var f = new LevelFixture();
        var hurdles = new[] { Tag.BOX, Tag.BOWLING_PIN, Tag.HAMMER_VERTICAL, Tag.HAMMER_HORIZONTAL, Tag.HURDLE_ROTATE, Tag.SPEED_BUMP }
            .Select(t => Tagged(f, t)).ToList();
        var coin = Tagged(f, Tag.PICKUP);
        var jet1 = Tagged(f, Tag.JETPACK); var jet2 = Tagged(f, Tag.JETPACK);
        var tornado = Tagged(f, Tag.TORNADO);
        foreach (var t in new[] { Tag.BALL, Tag.CHECKPOINT, Tag.FIREWORKS, Tag.FALL_DETECTOR, Tag.TRAIN, Tag.PIPE_TRACK, Tag.PLAYER, Tag.IGNORE_PLAYER, Tag.BRIDGE_RAMP })
        {
            var o = Tagged(f, t);
            // These tags add no behaviour: the Tags component must remain the only one on the
            // object.
            Assert.DoesNotContain(o.Components, c => c is not Tags);
        }
        // The comparison is ordered, so hurdles must be recorded in the sequence they were tagged.
        Assert.Equal(hurdles, f.Tags.Hurdles);
        Assert.Equal([coin], f.Tags.Pickups);
        // Jetpack is a single slot, not a list: of the two tagged, the second one replaces the
        // first.
        Assert.Same(jet2, f.Tags.Jetpack);
        Assert.Same(tornado, f.Tags.Tornado);
    }

    [Fact]
    public void TrampolinesKeepTheirColliderAndGainOneTriggerAndALauncherForce()
    {
        using var f = new LevelFixture();
        // Has to be set before spawning, since the new trigger takes this size. Both pads get the
        // same box although their jump forces differ.
        f.Tags.TrampolineBoxSize = new Vector3(3, 1, 3);
        var small = f.Spawn("LevelItems/Props/Trampoline Small");
        var big = f.Spawn("LevelItems/Props/Trampoline Big");
        foreach (var pad in new[] { small, big })
        {
            var boxes = pad.GetComponents<BoxCollider>();
            Assert.Equal(2, boxes.Length);
            // Index 0 is the pad's solid collider and index 1 the trigger added behind it. Making
            // the first one a trigger would let the ball fall through.
            Assert.False(boxes[0].IsTrigger);
            Assert.True(boxes[1].IsTrigger);
            Assert.Equal(new Vector3(3, 1, 3), boxes[1].Size);
        }
        Assert.Equal(10f, small.GetComponent<JumpButton>()!.JumpForce);
        Assert.Equal(20f, big.GetComponent<JumpButton>()!.JumpForce);
    }

    [Fact]
    public void LiftGetsAFittedTriggerTwoUnitsTaller_BoxParentAndTube()
    {
        using var f = new LevelFixture();
        var lift = f.Spawn("LevelItems/Props/Lift");
        var boxes = lift.GetComponents<BoxCollider>();
        Assert.Equal(2, boxes.Length);
        Assert.True(boxes[1].IsTrigger);
        Assert.Equal(new Vector3(4, 2.4f, 4), boxes[1].Size);

        var stack = f.Spawn("LevelItems/Props/Box Stack");
        Assert.NotNull(stack.GetComponent<BoxParent>());

        var tube = Tagged(f, Tag.TUBE);
        Assert.NotNull(tube.GetComponentInChildren<TubeTrack>());
    }

    [Fact]
    public void ClownBoxCompanionTakesTheAnimatorAndDisablesIt()
    {
        using var f = new LevelFixture();
        var prop = f.Spawn("LevelItems/Props/Clown Box", new Vector3(5, 0, 2));
        var companion = f.Runtime.Find("/Clown Box Trigger");
        Assert.NotNull(companion);
        Assert.Equal(new Vector3(5, 0, 2), companion!.Transform.Position);
        var animator = prop.GetComponent<ClownBoxAnimator>()!;
        Assert.False(animator.Enabled);

        // The ball starts 8 units above the prop and needs part of the 1.5 seconds to fall into
        // the companion's trigger. Until then the animator stays off; afterwards the clown must
        // have risen above 1 unit.
        var ball = f.Ball(new Vector3(5, 8, 2));
        f.Seconds(1.5f);
        Assert.True(companion.GetComponent<ClownBox>()!.PlayerTriggered);
        Assert.True(animator.Enabled);
        Assert.True(prop.Find("Clown")!.Transform.LocalPosition.Y > 1f);
    }

    // ---- end line ----

    sealed class EndContent : IDisposable
    {
        /// <summary>
        /// A random suffix gives each instance its own folder, so parallel runs cannot overwrite or
        /// delete each other's content.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), "rollaway-end-" + Guid.NewGuid().ToString("N"));
        public EndContent()
        {
            var dir = Path.Combine(Root, "resources", "LevelItems");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "Classic End Animation.json"), """{ "objects": [ { "name": "Classic End", "components": [ { "type": "ClassicEndAnimation" } ] } ] }""");
            File.WriteAllText(Path.Combine(dir, "Bonus End Animation.json"), """{ "objects": [ { "name": "Bonus End", "components": [ { "type": "ClassicBonueAnimation" } ] } ] }""");
        }
        /// <summary>
        /// A file still held open must not turn a passed test into a failure, so an IOException
        /// during clean-up is ignored.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Pose and collider come before the tag, because tagging turns the existing collider into a
    /// trigger and places the ending from the object's transform.
    /// </summary>
    static SceneObject End(LevelFixture f, Vector3 at, float yaw)
    {
        var o = new SceneObject(f.Runtime, "End");
        o.Transform.SetPositionAndRotation(at, MathX.Euler(new Vector3(0, yaw, 0)));
        o.AddComponent<BoxCollider>();
        o.AddComponent(new Tags { Tag = Tag.END });
        return o;
    }

    [Theory]
    [InlineData(false, 30f, 300f)]
    [InlineData(true, 30f, 30f)]
    public void EndLineKeepsTheLaterOneAndTurnsItsEnding(bool bonus, float yaw, float endingYaw)
    {
        using var content = new EndContent();
        using var f = new LevelFixture();
        ContentDatabase.Current = new ContentDatabase(content.Root);
        var game = new SceneObject(f.Runtime, "GM");
        var bm = game.AddComponent<BonusManager>();
        // The private fields are set by name through reflection. Renaming one still compiles, but
        // GetField then returns null and the test throws here.
        typeof(BonusManager).GetField("_bonusLevelActivated", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(bm, bonus);
        var gm = game.AddComponent<GameManager>();
        typeof(GameManager).GetField("_bonusManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(gm, bm);
        var first = End(f, new Vector3(0, 0, 50), 0);
        // The second line is both added later and farther along the course; its position must win.
        var second = End(f, new Vector3(4, 2, 120), yaw);
        Assert.True(first.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(second.Transform.Position, f.Tags.EndPos);
        Component? ending = bonus ? f.Tags.ClassicBonueAnimation : f.Tags.ClassicEndAnimation;
        Assert.NotNull(ending);
        Assert.Equal(second.Transform.Position, ending!.Transform.Position);
        // Brings the angle into 0 to 360, since the remainder of a negative number stays negative:
        // -60 becomes 300, and 300 stays 300.
        var y = ((ending.Transform.EulerAngles.Y % 360) + 360) % 360;
        Assert.Equal(endingYaw, y, 2);
        f.Tick();
        // Both end lines were tagged, yet after one tick only a single ending may be left among
        // the roots.
        Assert.Single(f.Runtime.Roots, r => r.Name == (bonus ? "Bonus End" : "Classic End"));
    }
}
