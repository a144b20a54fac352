/*
 * Checks how scene loads replace the active scene, wait for permission to activate, and fail.
 * TinySource supplies small scenes in two stages: Prepare reads one or throws, and Build on the
 * result creates its objects in the runtime. LoadImmediate swaps within the call, while LoadScene
 * and LoadSceneAsync hand back an operation that Tick moves forward. A failed load leaves the
 * current scene in place and reports through the operation's Error.
 */
namespace Rollaway.Engine.Tests.Core;

public class SceneTests : CoreFixture
{
    /// <summary>Scenes that build one root named after the scene, holding a recorder; "Broken" fails to read.</summary>
    sealed class TinySource : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = ["Boot", "Game", "Broken"];
        public bool Exists(string sceneName) => BuildOrder.Contains(sceneName);
        public IPreparedScene Prepare(string sceneName)
        {
            // Broken is listed yet unreadable, while a name outside the list fails the Exists
            // test; both end in the same exception.
            if (sceneName == "Broken" || !Exists(sceneName)) throw new InvalidDataException($"no scene {sceneName}");
            return new Prepared(sceneName);
        }

        sealed class Prepared(string name) : IPreparedScene
        {
            public string Name => name;
            public void Build(Runtime runtime)
            {
                var root = new SceneObject(runtime, name + "Root");
                root.AddComponent<Rec>();
                new SceneObject(runtime, name + "Child", root);
            }
        }
    }

    sealed class Keeper : Component
    {
        /// <summary>
        /// Marks the whole object, so its children are kept through a load along with it.
        /// </summary>
        protected internal override void Awake() => SceneObject.MarkSurvivesSceneLoad(SceneObject);
    }

    /// <summary>
    /// The base constructor has already run, so Rt exists; the source has to be set before a test
    /// loads anything.
    /// </summary>
    public SceneTests() { Rt.Scenes.Source = new TinySource(); }

    [Fact]
    public void Loading_a_scene_replaces_scene_objects_and_keeps_survivors()
    {
        Assert.True(Rt.Scenes.LoadImmediate("Boot"));
        var keeper = Obj("Services");
        keeper.AddComponent<Keeper>();
        var keeperChild = Obj("Ads", keeper);
        Assert.Equal("Boot", Rt.Scenes.ActiveSceneName);
        Tick(); Rec.Take();

        var op = Rt.Scenes.LoadScene("Game");
        Assert.NotNull(Rt.Find("/BootRoot")); // the swap happens at the end of the frame
        Tick();
        Assert.True(op.IsDone);
        Assert.Null(Rt.Find("/BootRoot"));
        Assert.NotNull(Rt.Find("/GameRoot/GameChild"));
        Assert.Same(keeperChild, Rt.Find("/Services/Ads"));
        Assert.False(keeper.IsDestroyed);
        // The old scene gets a full last frame and is torn down before the new root wakes.
        // GameRoot has no Start here because that waits for the next frame.
        Assert.Equal(["BootRoot.FixedUpdate", "BootRoot.Update", "BootRoot.LateUpdate", "BootRoot.OnDisable", "BootRoot.OnDestroy", "GameRoot.Awake", "GameRoot.OnEnable"], Rec.Take());
        Assert.Equal("Game", Rt.Scenes.ActiveSceneName);
        Assert.Equal(1, Rt.Scenes.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Held_activation_stops_at_ninety_percent_until_allowed(bool background)
    {
        Rt.Scenes.BackgroundLoading = background;
        Rt.Scenes.LoadImmediate("Boot");
        var op = Rt.Scenes.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;
        // With background loading the number of frames is not fixed, so the loop polls; the five
        // ticks after it show that progress then stays at 0.9.
        for (int i = 0; i < 10_000 && op.Progress < 0.9f; i++) { Tick(); Thread.Sleep(1); } // generous for a loaded machine
        Tick(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Boot", Rt.Scenes.ActiveSceneName);
        Assert.NotNull(Rt.Find("/BootRoot"));

        string? completed = null;
        op.Completed += o => completed = o.SceneName;
        op.AllowSceneActivation = true;
        Tick();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", completed);
        Assert.Equal("Game", Rt.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Broken")]
    [InlineData("Nowhere")]
    public void A_scene_that_cannot_be_read_reports_an_error_and_keeps_the_current_scene(string name)
    {
        // With background loading off, one Tick is enough to reach the failure.
        Rt.Scenes.BackgroundLoading = false;
        Rt.Scenes.LoadImmediate("Boot");
        var op = Rt.Scenes.LoadSceneAsync(name);
        Tick();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal("Boot", Rt.Scenes.ActiveSceneName);
        Assert.NotNull(Rt.Find("/BootRoot"));
        Assert.Contains(Errors, e => e.Contains(name));
    }

    [Fact]
    public void A_load_by_build_index_outside_the_list_fails_at_once()
    {
        // The build order has indexes 0 to 2, so 7 is refused inside the call, with no Tick
        // needed.
        var op = Rt.Scenes.LoadSceneAsync(7);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
    }
}
