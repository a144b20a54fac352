using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Fuzz.Tests;

/// <summary>Content the fuzzer found crashing the loader (an exception other than ContentException); each is now a content error.</summary>
public sealed class ContentFaultTests : FoundFaultFixture
{

    // Bad UTF-8 inside a string, an unpaired surrogate escape in a name, in a value, in a key.
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "invalid UTF-8 in a name", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"A\"}]}").Select(b => b == (byte)'A' ? (byte)0xC3 : b).ToArray() },
        { "lone low surrogate escape", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"\\udfff\"}]}") },
        { "lone high surrogate escape in a key", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"A\",\"\\ud800\":1}]}") },
        { "bad escape in a component type", Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"\\udc00\"}]}]}") },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Scene_and_template_with_bad_text_are_content_errors(string why, byte[] bytes)
    {
        Write("content/scenes/Bad.scene.json", bytes);
        Write("content/resources/Bad.json", bytes);
        var db = new ContentDatabase(Content);
        var e = Assert.Throws<ContentException>(() => db.PrepareScene("Bad"));
        Assert.Contains("Bad.scene.json", e.Message);
        Assert.Throws<ContentException>(() => db.LoadTemplate("Bad"));
        Assert.Null(With(db, () => Resources.Load("Bad")));
        _ = why;
    }

    public static TheoryData<string> BadIndexFiles => new()
    {
        "[]", "\"scenes\"", "42", "{\"scenes\":[\"\\udfff\"]}", "{\"entries\":[{\"address\":\"\\ud800\",\"file\":\"a.json\"}]}",
    };

    [Theory]
    [MemberData(nameof(BadIndexFiles))]
    public void Build_order_and_catalogue_of_the_wrong_shape_are_content_errors(string text)
    {
        Write("content/scenes/build.json", Encoding.UTF8.GetBytes(text));
        Write("content/catalogue/catalogue.json", Encoding.UTF8.GetBytes(text.Replace("scenes", "entries")));
        var db = new ContentDatabase(Content);
        Assert.Throws<ContentException>(() => db.BuildOrder);
        Assert.Throws<ContentException>(() => db.CatalogueEntries);
        Assert.Null(With(db, () => AssetCatalogue.Load("x")));
    }

    /// <summary>Runs a game-facing load against <paramref name="db"/>.</summary>
    static ObjectTemplate? With(ContentDatabase db, Func<ObjectTemplate?> load)
    {
        // A runtime of its own, so the load sees only this database.
        using var rt = new Runtime();
        rt.Services.Set(db);
        return load();
    }

    [Theory]
    [InlineData("../outside/Secret")]
    [InlineData("..")]
    [InlineData("../../outside/Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\outside\\Secret")]
    [InlineData("C:evil")]
    [InlineData("a\0b")]
    // "a\0b" threw ArgumentException from the path API.
    public void Scene_names_are_names_not_paths(string name)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "outside"));
        File.WriteAllText(Path.Combine(_dir, "outside", "Secret.scene.json"), "{\"objects\":[{\"name\":\"Secret\"}]}");
        var db = new ContentDatabase(Content);
        Assert.False(db.Exists(name));
        Assert.Throws<ContentException>(() => db.PrepareScene(name));
    }

    // A face whose mouth is its own object: OnEnable switched the object off and on again, which ran
    // OnEnable again, until the stack overflowed and the process died.
    [Fact]
    public void A_component_that_toggles_its_own_object_from_OnEnable_does_not_recurse_without_end()
    {
        Write("content/scenes/Face.scene.json", Encoding.UTF8.GetBytes(
            "{\"objects\":[{\"name\":\"Face\",\"children\":[{\"name\":\"M\",\"components\":[{\"type\":\"Monkey2D\",\"WaterDrops\":\"/Face/M\",\"LineMouth\":\"/Face/M\"}]}]}]}"));
        var scene = new ContentDatabase(Content).PrepareScene("Face");
        using var rt = new Runtime();
        scene.Build(rt);
        rt.Tick(0.02f);
        var m = rt.Find("/Face/M");
        Assert.NotNull(m);
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.Contains("ignored: the object is being activated or deactivated"));
        // Ordinary toggling from outside a callback still works.
        m!.SetActive(false);
        Assert.False(m.ActiveSelf);
        m.SetActive(true);
        Assert.True(m.ActiveInHierarchy);
    }
}
