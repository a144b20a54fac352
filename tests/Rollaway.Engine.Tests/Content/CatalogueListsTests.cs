/*
 * Checks that the catalogue merges catalogue.json with the *.catalogue.json files beside it into
 * one address table. Addresses must be unique across the lists, and file paths are relative to the
 * catalogue folder.
 */
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class CatalogueListsTests : IDisposable
{
    readonly TempContent _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Entries_come_from_the_main_list_and_every_named_list_beside_it()
    {
        _dir.Write("catalogue/catalogue.json", """{ "entries": [ { "address": "A.prefab", "file": "A.json" } ] }""")
            .Write("catalogue/balls.catalogue.json", """{ "entries": [ { "address": "B.prefab", "file": "Balls/B.json" } ] }""")
            .Write("catalogue/A.json", """{ "objects": [ { "name": "A" } ] }""")
            .Write("catalogue/Balls/B.json", """{ "objects": [ { "name": "B" } ] }""");
        // The database is made after the files are written. The keys are sorted before comparing,
        // so the test does not depend on the order in which lists are read.
        var db = _dir.Db();
        Assert.Equal(new[] { "A.prefab", "B.prefab" }, db.CatalogueEntries.Keys.OrderBy(k => k));
        Assert.Equal("B", db.LoadAddress("B.prefab").Name);
    }

    [Fact]
    public void An_address_listed_in_two_lists_is_an_error_naming_the_second()
    {
        _dir.Write("catalogue/catalogue.json", """{ "entries": [ { "address": "A.prefab", "file": "A.json" } ] }""")
            .Write("catalogue/more.catalogue.json", """{ "entries": [ { "address": "A.prefab", "file": "A.json" } ] }""")
            .Write("catalogue/A.json", """{ "objects": [ { "name": "A" } ] }""");
        // Both entries name the same file, yet the repeat is still an error, and it is charged to
        // the later list, not to catalogue.json.
        var e = Assert.Throws<ContentException>(() => _dir.Db().CatalogueEntries);
        Assert.Contains(e.Errors, x => x.File == "content/catalogue/more.catalogue.json" && x.Message.Contains("listed twice"));
    }
}
