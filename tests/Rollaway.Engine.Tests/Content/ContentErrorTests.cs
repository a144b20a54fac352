/*
 * Checks that faulty content is refused with errors naming the file, the JSON path and the
 * problem. PrepareSceneText and the load methods gather what they find into one ContentException,
 * whose Errors list holds the parts and whose Message holds the combined text. Test files go to a
 * temporary folder but are reported under "content/", so the expected paths do not depend on the
 * machine.
 */
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TempContent _dir = new();
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// A reported name, not a file on disk: the scene text is passed in directly. Inside this class
    /// the constant hides System.IO.File.
    /// </summary>
    const string File = "content/scenes/Broken.scene.json";

    // (objects JSON, expected JSON path, expected words in the message)
    public static TheoryData<string, string, string> Broken => new()
    {
        { """[ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ]""", "$.objects[0].components[0].type", "unknown component type 'NoSuchThing'" },
        { """[ { "name": "A", "components": [ { "type": "CtTwin" } ] } ]""", "$.objects[0].components[0].type", "ambiguous component type 'CtTwin': Rollaway.Engine.Tests.Content.TwinsA.CtTwin (Rollaway.Engine.Tests) and Rollaway.Engine.Tests.Content.TwinsB.CtTwin" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Nope": 1 } ] } ]""", "$.objects[0].components[0].Nope", "unknown field 'Nope' on CtAll" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "i": 1 } ] } ]""", "$.objects[0].components[0].i", "did you mean 'I'" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Hidden": 1 } ] } ]""", "$.objects[0].components[0].Hidden", "unknown field" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "I": 1.5 } ] } ]""", "$.objects[0].components[0].I", "expected an integer" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "F": "x" } ] } ]""", "$.objects[0].components[0].F", "expected a number" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Mood": "Sad" } ] } ]""", "$.objects[0].components[0].Mood", "one of Calm, Happy, Angry" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "V3": [1, 2] } ] } ]""", "$.objects[0].components[0].V3", "expected [x, y, z]" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "C": "#12" } ] } ]""", "$.objects[0].components[0].C", "colour" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Ints": [1, "a"] } ] } ]""", "$.objects[0].components[0].Ints[1]", "expected an integer" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Curve": { "Keys": [ { "Tme": 1 } ] } } ] } ]""", "$.objects[0].components[0].Curve.Keys[0].Tme", "unknown field 'Tme' on CtKey" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Target": "/Nowhere" } ] } ]""", "$.objects[0].components[0].Target", "dangling reference \"/Nowhere\"" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Target": "/A" } ] } ]""", "$.objects[0].components[0].Target", "has no CtTarget component" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Obj": "/A#CtAll" } ] } ]""", "$.objects[0].components[0].Obj", "names an object, not a component" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Target": "/A#CtAll" } ] } ]""", "$.objects[0].components[0].Target", "is a CtAll, the field needs a CtTarget" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Obj": "/B" } ] }, { "name": "B" }, { "name": "B" } ]""", "$.objects[0].components[0].Obj", "ambiguous reference \"/B\": 2 objects named 'B'" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "OnGo": [ { "target": "/A", "method": "Fly" } ] } ] } ]""", "$.objects[0].components[0].OnGo[0].method", "unknown method 'Fly'" },
        { """[ { "name": "A", "components": [ { "type": "CtTarget" }, { "type": "CtAll", "OnGo": [ { "target": "/A#CtTarget", "method": "Many", "arg": 1 } ] } ] } ]""", "$.objects[0].components[1].OnGo[0].method", "takes 2 parameters" },
        { """[ { "name": "A", "components": [ { "type": "CtTarget" }, { "type": "CtAll", "OnGo": [ { "target": "/A#CtTarget", "method": "Ping", "arg": 1 } ] } ] } ]""", "$.objects[0].components[1].OnGo[0].arg", "takes no parameter" },
        { """[ { "name": "A", "components": [ { "type": "CtTarget" }, { "type": "CtAll", "OnGo": [ { "target": "/A#CtTarget", "method": "Add" } ] } ] } ]""", "$.objects[0].components[1].OnGo[0]", "give an \"arg\"" },
        { """[ { "name": "A", "components": [ { "type": "CtTarget" }, { "type": "CtAll", "OnGo": [ { "target": "/A#CtTarget", "method": "Add", "arg": "x" } ] } ] } ]""", "$.objects[0].components[1].OnGo[0].arg", "expected an integer" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "OnGo": [ { "target": "/Gone", "method": "SetActive", "arg": true } ] } ] } ]""", "$.objects[0].components[0].OnGo[0].target", "dangling reference" },
        { """[ { "template": "Nope/Missing" } ]""", "$.objects[0].template", "unknown template \"Nope/Missing\"" },
        { """[ { "template": "../outside" } ]""", "$.objects[0].template", "leaves the content folder" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "Tpl": "/etc/passwd" } ] } ]""", "$.objects[0].components[0].Tpl", "is absolute" },
        { """[ { "template": "Box", "overrides": [ { "path": "Lid#CtTarget", "field": "Value", "value": 1 } ] } ]""", "$.objects[0].overrides[0].path", "no object 'Lid'" },
        { """[ { "template": "Box", "overrides": [ { "path": "#CtTarget", "field": "Valu", "value": 1 } ] } ]""", "$.objects[0].overrides[0].field", "unknown field 'Valu' on CtTarget" },
        { """[ { "template": "Box", "overrides": [ { "path": "#CtTarget", "field": "Value", "value": true } ] } ]""", "$.objects[0].overrides[0].value", "expected an integer" },
        { """[ { "name": "A", "colour": 1 } ]""", "$.objects[0].colour", "unknown key 'colour'" },
        { """[ { "active": true } ]""", "$.objects[0]", "needs a \"name\"" },
        { """[ { "name": "A/B" } ]""", "$.objects[0].name", "bad name" },
        { """[ { "name": "A", "layer": "Lava" } ]""", "$.objects[0].layer", "unknown layer 'Lava'" },
        { """[ { "name": "A", "components": [ { "type": "CtAll", "I": 1, "I": 2 } ] } ]""", "$.objects[0].components[0].I", "set twice" },
    };

    /// <summary>
    /// The path points at the smallest faulty part: a bad array item at Ints[1], a misspelt nested
    /// key at its own name. Something absent has no place of its own, so a missing "name" is
    /// charged to the object and a missing "arg" to the OnGo entry. References read
    /// "/Object#Component", and the rows tell apart a missing object, an object without the needed
    /// component, a component of the wrong type and a name shared by two objects.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void Each_broken_snippet_names_the_file_and_the_json_path(string objects, string jsonPath, string words)
    {
        // The override rows need a valid Box, so that the error comes from the override and not
        // from a missing template. It has no child called Lid, which one row relies on.
        _dir.Write("resources/Box.json", """{ "objects": [ { "name": "Box", "components": [ { "type": "CtTarget" } ] } ] }""");
        // The row holds just the array, so it is wrapped here. Paths therefore start at $.objects.
        var e = Assert.Throws<ContentException>(() => _dir.Db().PrepareSceneText("Broken", File, "{ \"objects\": " + objects + " }"));
        // One error must match on file, path and words together; further errors in the same
        // snippet are allowed. The next check makes sure the combined message also carries the
        // position.
        Assert.Contains(e.Errors, x => x.File == File && x.JsonPath == jsonPath && x.Message.Contains(words));
        Assert.Contains($"{File}: {jsonPath}: ", e.Message);
    }

    [Fact]
    public void Bad_json_names_the_line_and_all_errors_of_a_file_are_collected()
    {
        // The trailing comma sits after the line break, so the error is on the second line, with
        // lines counted from 1.
        var e = Assert.Throws<ContentException>(() => _dir.Db().PrepareSceneText("B", File, "{ \"objects\": [\n { \"name\": \"A\", } ] }"));
        Assert.StartsWith($"{File}: bad JSON at line 2", e.Message);

        var many = Assert.Throws<ContentException>(() => _dir.Db().PrepareSceneText("B", File,
            """{ "objects": [ { "name": "A", "components": [ { "type": "CtAll", "I": "x", "F": "y", "Target": "/Z" }, { "type": "Nope" } ] } ] }"""));
        // The four are I, F, Target and the unknown type Nope. Wrong values, a dangling reference
        // and an unknown type are thus reported in one go, and the first does not stop the check.
        Assert.Equal(4, many.Errors.Count);
    }

    [Fact]
    public void A_broken_template_is_reported_in_its_own_file_and_where_it_is_used()
    {
        _dir.Write("resources/Bad.json", """{ "objects": [ { "name": "Bad", "components": [ { "type": "CtAll", "I": "x" } ] } ] }""");
        _dir.Write("resources/Cycle.json", """{ "objects": [ { "template": "Cycle" } ] }""");
        var db = _dir.Db();
        // Two errors are expected: the cause inside the template's file, and the place in the
        // scene that asked for it. Without the second, nobody could tell which scene is affected.
        var e = Assert.Throws<ContentException>(() => db.PrepareSceneText("B", File, """{ "objects": [ { "template": "Bad" } ] }"""));
        Assert.Contains("content/resources/Bad.json: $.objects[0].components[0].I: expected an integer", e.Message);
        Assert.Contains($"{File}: $.objects[0].template", e.Message);
        var c = Assert.Throws<ContentException>(() => db.LoadTemplate("Cycle"));
        // Cycle uses itself as its template. The chain is detected and printed, where plain
        // recursion would not end.
        Assert.Contains("template cycle: Cycle -> Cycle", c.Message);
        // Same database before and after the file is written: the second call finds it, so a
        // failed lookup is not remembered. It then fails for another reason, because a template
        // must have a single root object and this one has two.
        Assert.Throws<ContentException>(() => db.LoadTemplate("Two")); // missing
        _dir.Write("resources/Two.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        Assert.Contains("exactly one object", Assert.Throws<ContentException>(() => db.LoadTemplate("Two")).Message);
    }

    /// <summary>
    /// The rows cover a climb at the start, an absolute path, a climb hidden in the middle
    /// ("a/../../b" goes one level down and two up), a drive letter and a backslash. The last two
    /// are refused on every platform, even where they would be ordinary file name characters.
    /// </summary>
    [Theory]
    [InlineData("../scenes/x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:/x")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Paths_that_escape_the_content_folder_are_rejected(string path)
    {
        var db = _dir.Db();
        // The same path goes through each entry point because they answer differently: loading a
        // template or a scene throws, Problem returns a description, and Exists just says false.
        Assert.Throws<ContentException>(() => db.LoadTemplate(path));
        Assert.NotNull(ContentPaths.Problem(path));
        Assert.False(db.Exists(path));
        Assert.Throws<ContentException>(() => db.PrepareScene(path));
    }

    [Fact]
    public void A_catalogue_entry_pointing_outside_is_rejected()
    {
        // The target would still lie inside the content folder, but it climbs out of the catalogue
        // folder, and that is enough to refuse it.
        _dir.Write("catalogue/catalogue.json", """{ "entries": [ { "address": "Assets/X.prefab", "file": "../resources/Box.json" } ] }""");
        // Box.json is not written here, so the message shows that the path itself is refused
        // before the file is looked for. The error names the list entry, which is where the path
        // has to be changed.
        var e = Assert.Throws<ContentException>(() => _dir.Db().LoadAddress("Assets/X.prefab"));
        Assert.Contains("content/catalogue/catalogue.json: $.entries[0].file: bad file path", e.Message);
    }
}
