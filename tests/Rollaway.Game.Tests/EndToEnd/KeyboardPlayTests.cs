/*
 * Plays whole game sessions through simulated key events and checks which panels open, which
 * button has focus and which level, lives and time scale result. Each keyboard test builds a
 * BotSession, wraps it in Keys, waits for the menu with WaitOnMenu, then alternates key input with
 * frames until a condition holds. Steer reads the live player body, course path and camera, so it
 * must be called once a frame while the ball rolls. The last two tests press no key: they ask for
 * the course title while changing the path, level name or recipe behind it.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// The shipped game played with the keyboard only, through the input layer's own key events: no pointer
/// event is sent in these tests.
/// </summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Sends key events to one session's runtime and remembers in _held which keys Hold has down.
    /// Tap bypasses that set, so ReleaseAll does not know of tapped keys. Declare it after the
    /// session, as the tests do: using variables are disposed in reverse order, so the held keys go
    /// up while the session still exists.
    /// </summary>
    sealed class Keys : IDisposable
    {
        readonly BotSession _s;
        readonly InputSimulator _input;
        readonly HashSet<Key> _held = new();
        public Keys(BotSession s) { _s = s; _input = new InputSimulator(s.Runtime); }

        /// <summary>A press shorter than a frame: down and up before the next frame.</summary>
        public void Tap(Key k) { _input.TapKey(k); _s.Frame(); _s.Frame(); }

        /// <summary>
        /// Asks for a state rather than an event, so Steer can call it for every arrow on every
        /// frame.
        /// </summary>
        public void Hold(Key k, bool down)
        {
            // Nothing is sent when the key is already in the wanted state; without this a held key
            // would get a new KeyDown each frame.
            if (down == _held.Contains(k)) return;
            if (down) { _held.Add(k); _input.KeyDown(k); } else { _held.Remove(k); _input.KeyUp(k); }
        }

        /// <summary>
        /// The loop runs over a copy because Hold removes each key from _held, which must not
        /// change while it is being enumerated.
        /// </summary>
        public void ReleaseAll() { foreach (var k in _held.ToList()) Hold(k, false); }

        /// <summary>Steers with the arrow keys toward a point a few units ahead on the course's path.</summary>
        public void Steer(float sideways = 0)
        {
            // Works as an on/off speed controller: it compares the wanted ground velocity with the
            // actual one and holds the arrows that shrink the difference.
            var gm = BotSession.Game;
            var body = gm.PlayerReferences?.PlayerRigidbody;
            var path = gm.CurrentLevel?.SceneObject.GetComponentInChildren<CoursePath>();
            // Without a body or a path of at least two points no key changes, so arrows held from
            // an earlier frame stay down.
            if (body == null || path == null || path.Points.Count < 2) return;
            var pos = body.Position;
            var target = path.PointAhead(pos, path.NearestSegment(pos, 0, path.Points.Count, 0.3f), 5f);
            var dir = MathX.Normalized(new Vector3(target.X - pos.X, 0, target.Z - pos.Z));
            // Adds a vector at right angles to the course. Heading +Z, a sideways of 8 gives (-8,
            // 0, 1), and as the sum is not normalized again the wanted speed becomes about eight
            // times the cruise speed, mostly off the path.
            dir += MathX.Normalized(new Vector3(-dir.Z, 0, dir.X)) * sideways;
            var v = body.Velocity; v.Y = 0;
            var error = dir * path.CruiseSpeed - v;
            float yaw = Engine.Rendering.Camera.Main?.Transform.EulerAngles.Y ?? 0f;
            // Turns the world-space error back by the camera's yaw, since the arrows are chosen in
            // the camera's frame. With a yaw of 90 degrees an error along +X becomes +Z, which
            // presses Up.
            var local = Vector3.Transform(error, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathX.Deg2Rad));
            // The gaps between the thresholds let the ball coast: going 1 unit too fast gives a
            // local Z of -1, which holds neither Up nor Down. Opposite arrows can't both be
            // wanted, as their ranges do not overlap.
            Hold(Key.Up, local.Z > 0.3f);
            Hold(Key.Down, local.Z < -2f);
            Hold(Key.Right, local.X > 0.6f);
            Hold(Key.Left, local.X < -0.6f);
        }

        public void Dispose() { ReleaseAll(); _input.Dispose(); }
    }

    /// <summary>
    /// The path must exist in the scene: a mistyped one throws instead of reading as closed.
    /// </summary>
    static bool Open(BotSession s, string path) => s.Runtime.Find(path)!.ActiveInHierarchy;

    static void WaitOnMenu(BotSession s)
    {
        // The panel can be active while it is still fading in, so its effective alpha must be
        // nearly full as well before a test sends keys.
        s.RunUntil(() => Open(s, "/Canvas/MenuPanel") && CanvasGroup.EffectiveAlpha(s.Runtime.Find("/Canvas/MenuPanel")!) >= 0.99f, 10, "the menu");
    }

    [Fact]
    public void From_the_menu_to_a_won_level_one_and_on_through_continue()
    {
        using var s = new BotSession();
        using var keys = new Keys(s);
        WaitOnMenu(s);
        keys.Tap(Key.Up);
        s.RunUntil(() => Open(s, "/Canvas/GameplayPanel"), 5, "play to start on Up");
        var trigger = BotSession.Game.PlayerReferences!.PlayerTrigger!;
        int frames = 0;
        while (!trigger.HasWon)
        {
            // Caps the drive at 14,400 frames, so a ball that is stuck fails the test instead of
            // looping forever.
            Assert.True(frames++ < 240 * 60, "level 1 is won with the keys");
            keys.Steer();
            s.Frame();
        }
        // Lets go of the arrows so that none is still down when the win screen gets its Enter.
        keys.ReleaseAll();
        Assert.Equal(3, BotSession.Game.LifeLeft);
        s.RunUntil(() => Open(s, "/Canvas/WinPanel"), 5, "the win screen");
        s.Run(0.8f);
        // Taken before Enter, so that a higher count afterwards shows a scene was activated since.
        int activated = s.Runtime.Scenes.ScenesActivated;
        keys.Tap(Key.Enter);
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 10, "continue on Enter");
        s.Run(0.5f);
        Assert.Equal(2, BotSession.Game.CurrentInitializedLevel);
        Assert.True(Open(s, "/Canvas/MenuPanel"), "level 2 opens on the menu");
    }

    // The menu's sub-screens take Esc as "back" like every other screen.
    [Theory]
    [InlineData("/Canvas/MenuPanel/SettingsButton", "/SettingsCanvas/SettingPanel")]
    [InlineData("/Canvas/MenuPanel/BallsButton", "/ShopCanvas/BallSelectionPanel")]
    [InlineData("/Canvas/MenuPanel/ShopButton", "/ShopCanvas/StorePanel")]
    public void Esc_goes_back_from_the_menus_sub_screens(string button, string screen)
    {
        using var s = new BotSession();
        using var keys = new Keys(s);
        WaitOnMenu(s);
        // The button's click handler is invoked directly, because only the way back out is under
        // test here.
        s.Runtime.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();
        s.RunUntil(() => Open(s, screen) && CanvasGroup.EffectiveAlpha(s.Runtime.Find(screen)!) >= 0.99f, 10, screen);
        keys.Tap(Key.Escape);
        s.RunUntil(() => !Open(s, screen), 10, "the sub-screen closing on Esc");
        // Plays on after the sub-screen has closed, so a quit question that opened late would
        // still be caught below.
        s.Run(1f);
        Assert.True(Open(s, "/Canvas/MenuPanel"), "back on the menu");
        Assert.False(Open(s, "/Canvas/Quit/Panel"), "Esc went to the sub-screen, not to the menu's quit question");
    }

    [Fact]
    public void Esc_pauses_and_resumes_more_than_once_and_asks_before_quitting()
    {
        using var s = new BotSession();
        using var keys = new Keys(s);
        WaitOnMenu(s);
        // Esc on the menu asks; Esc again is "no".
        keys.Tap(Key.Escape);
        Assert.True(Open(s, "/Canvas/Quit/Panel"), "Esc on the menu asks to quit");
        keys.Tap(Key.Escape);
        Assert.False(Open(s, "/Canvas/Quit/Panel"));
        Assert.False(s.Runtime.QuitRequested);

        keys.Tap(Key.Space);
        s.RunUntil(() => Open(s, "/Canvas/GameplayPanel"), 5, "play to start on Space");
        s.Run(1f);
        // The second round shows that resuming leaves the game able to pause again.
        for (int round = 0; round < 2; round++)
        {
            keys.Tap(Key.Escape);
            keys.Tap(Key.Escape); // a second tap while the pause screen fades in does not resume it
            s.Run(0.5f);
            Assert.True(Open(s, "/Canvas/PausePanel"), $"Esc pauses (round {round})");
            Assert.Equal(0f, s.Runtime.Time.TimeScale);
            var focus = EventSystem.Of(s.Runtime).Focused;
            Assert.Equal("ResumeButton", focus?.SceneObject.Name);
            keys.Tap(Key.Escape);
            s.Run(0.6f);
            Assert.False(Open(s, "/Canvas/PausePanel"), $"Esc resumes (round {round})");
            Assert.Equal(1f, s.Runtime.Time.TimeScale);
            s.Run(0.5f);
        }

        // The pause screen's quit button: arrows reach it, Enter asks, Enter again quits.
        keys.Tap(Key.Escape);
        s.Run(0.5f);
        // Focus starts on ResumeButton, so two steps down reach QuitButton. The step up and down
        // again then checks RestartButton between them and returns the focus to QuitButton for
        // Enter.
        keys.Tap(Key.Down);
        keys.Tap(Key.Down);
        Assert.Equal("QuitButton", EventSystem.Of(s.Runtime).Focused?.SceneObject.Name);
        keys.Tap(Key.Up);
        Assert.Equal("RestartButton", EventSystem.Of(s.Runtime).Focused?.SceneObject.Name);
        keys.Tap(Key.Down);
        keys.Tap(Key.Enter);
        Assert.True(Open(s, "/Canvas/Quit/Panel"));
        Assert.Equal("YesButton", EventSystem.Of(s.Runtime).Focused?.SceneObject.Name);
        keys.Tap(Key.Enter);
        Assert.True(s.Runtime.QuitRequested, "yes quits");
    }

    [Fact]
    public void Enter_retries_on_the_lose_screen()
    {
        using var s = new BotSession();
        using var keys = new Keys(s);
        WaitOnMenu(s);
        keys.Tap(Key.W);
        s.RunUntil(() => Open(s, "/Canvas/GameplayPanel"), 5, "play to start on W");
        int frames = 0;
        while (!Open(s, "/Canvas/LosePanel"))
        {
            Assert.True(frames++ < 240 * 60, "three falls lose the level");
            // Wide of the path; a rail that holds the ball on one side is tried on the other.
            keys.Steer(sideways: (frames / 150) % 2 == 0 ? 8f : -8f);
            s.Frame();
        }
        keys.ReleaseAll();
        s.Run(1f);
        int activated = s.Runtime.Scenes.ScenesActivated;
        keys.Tap(Key.Enter);
        s.RunUntil(() => s.Runtime.Scenes.ScenesActivated > activated, 20, "retry on Enter");
        s.Run(0.5f);
        // A retry stays on level 1 and gives back all three lives.
        Assert.Equal(1, BotSession.Game.CurrentInitializedLevel);
        Assert.Equal(3, BotSession.Game.LifeLeft);
    }

    [Fact]
    public void The_menu_shows_the_course_title_and_a_path_title_wins_over_the_recipe()
    {
        using var s = new BotSession();
        WaitOnMenu(s);
        var label = s.Runtime.Find("/Canvas/MenuPanel/CourseTitle")!;
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal("First Roll", label.GetComponent<Text>()!.Value);

        var level = BotSession.Game.CurrentLevel!.SceneObject;
        // The padding shows that the title is trimmed, and the different text that the path wins
        // over the recipe.
        level.GetComponentInChildren<CoursePath>()!.Title = "  Sunny Start ";
        Assert.Equal("Sunny Start", global::Classic.UImanager.CourseTitle(level));
        // An empty path title no longer counts, so the lookups below depend on the level object's
        // name.
        level.GetComponentInChildren<CoursePath>()!.Title = "";
        // Only plain course names are looked up in the recipes.
        level.Name = "../Lvl1";
        Assert.Null(global::Classic.UImanager.CourseTitle(level));
        level.Name = "NoSuchCourse";
        Assert.Null(global::Classic.UImanager.CourseTitle(level));
    }

    [Fact]
    public void A_recipe_title_read_once_is_read_again_when_its_file_changes()
    {
        // A copy of the content, so its recipe can be rewritten.
        using var s = new BotSession(level1: "ClassicLevels/Lvl2");
        WaitOnMenu(s);
        var level = BotSession.Game.CurrentLevel!.SceneObject;
        var recipe = Path.Combine(ContentDatabase.Current!.Root, "courses", "Lvl2.json");
        // The expected title comes from the file itself, so rewording the recipe does not break
        // the test.
        var shipped = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(recipe)).RootElement.GetProperty("title").GetString();
        Assert.Equal(shipped, global::Classic.UImanager.CourseTitle(level));
        Assert.Equal(shipped, global::Classic.UImanager.CourseTitle(level));

        File.WriteAllText(recipe, "{ \"title\": \"  Second Roll Around \" }");
        Assert.Equal("Second Roll Around", global::Classic.UImanager.CourseTitle(level));
        // Cut off after the colon, this is not valid JSON, so the title must come back null rather
        // than as the one read before.
        File.WriteAllText(recipe, "{ \"title\": ");
        // Emptied here so that the count at the end covers just the two calls that follow.
        s.Logs.Clear();
        Assert.Null(global::Classic.UImanager.CourseTitle(level));
        Assert.Null(global::Classic.UImanager.CourseTitle(level));
        // A broken recipe is reported every time it is asked for, as before.
        Assert.Equal(2, s.Logs.Messages(LogLevel.Warning).Count(m => m.Contains("Course title of Lvl2 could not be read", StringComparison.Ordinal)));
    }
}
