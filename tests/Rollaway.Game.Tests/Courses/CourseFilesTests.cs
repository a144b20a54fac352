/*
 * Holds the committed course files to their generator and to the needs of a ride. The first test
 * rebuilds the courses in memory and compares them with the files on disk; the second runs the
 * generator repeatedly into a temporary folder to check repeatability and which catalogue entries
 * it may touch. The last one loads the shipped courses through CourseRoller, which instantiates
 * each in its own runtime, and inspects tags, path and start surface.
 */
using Rollaway.Engine.Content;
using Rollaway.LevelGen;

namespace Rollaway.Game.Tests.Courses;

public class CourseFilesTests
{
    [Fact]
    public void Regenerating_every_course_gives_the_committed_bytes()
    {
        var content = CourseRoller.ContentRoot;
        var courses = Generator.BuildAll(content);
        // Without this, a generator that found no courses would pass the loop below untested.
        Assert.NotEmpty(courses);
        var mismatched = new List<string>();
        foreach (var f in Generator.Files(courses))
        {
            var committed = Path.Combine(content, f.RelativePath);
            // A missing file counts as stale, and mismatches are collected so that one failure
            // lists them all. The comparison is on decoded text: line endings count, a byte order
            // mark does not.
            if (!File.Exists(committed) || File.ReadAllText(committed) != f.Text) mismatched.Add(f.RelativePath);
        }
        Assert.True(mismatched.Count == 0, "stale course files (run `dotnet run --project tools/Rollaway.LevelGen`): " + string.Join(", ", mismatched));

        // The catalogue holds exactly our entries under our prefix, and whatever else others put there.
        var catalogue = new ContentDatabase(content).CatalogueEntries;
        // ToDictionary throws on a repeated key, so a duplicate address fails here as well.
        var ours = catalogue.Where(e => e.Key.StartsWith(Generator.AddressPrefix, StringComparison.Ordinal)).ToDictionary();
        Assert.Equal(Generator.Entries(courses).ToDictionary(), ours);
    }

    [Fact]
    public void The_generator_writes_the_same_bytes_twice_and_keeps_others_catalogue_entries()
    {
        var dir = Directory.CreateTempSubdirectory("rollaway-courses-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "catalogue"));
            var shared = Path.Combine(dir.FullName, "catalogue", "catalogue.json");
            var ours = Path.Combine(dir.FullName, "catalogue", Generator.CatalogueList);
            // The seeds cover three cases: a foreign entry that must stay, a prefixed entry in the
            // shared list that must leave it, and, in the next file, an entry for a course outside
            // the filter.
            File.WriteAllText(shared, "{ \"entries\": [ { \"address\": \"Balls/Red.prefab\", \"file\": \"Balls/Red.json\" }, { \"address\": \"" + Generator.AddressPrefix + "Lvl99_mid.prefab\", \"file\": \"ClassicLevels/Lvl99_mid.json\" } ] }");
            File.WriteAllText(ours, "{ \"entries\": [ { \"address\": \"" + Generator.AddressPrefix + "Lvl98_mid.prefab\", \"file\": \"ClassicLevels/Lvl98_mid.json\" } ] }");
            Generator.Run(CourseRoller.ContentRoot, dir.FullName, "Lvl1", TextWriter.Null);
            // Taken after the first run, not before it, because that run legitimately rewrites the
            // seeded lists.
            var first = Snapshot(dir.FullName);
            Generator.Run(CourseRoller.ContentRoot, dir.FullName, "Lvl1", TextWriter.Null);
            Assert.Equal(first, Snapshot(dir.FullName));
            // Others' entries stay in the shared list; ours move to our own list file.
            Assert.Contains("Balls/Red.prefab", File.ReadAllText(shared));
            Assert.DoesNotContain(Generator.AddressPrefix, File.ReadAllText(shared));
            var text = File.ReadAllText(ours);
            Assert.Contains("Lvl1_ultra.prefab", text);
            Assert.Contains("Lvl98_mid.prefab", text); // --only leaves the other courses' entries alone
            Generator.Run(CourseRoller.ContentRoot, dir.FullName, null, TextWriter.Null);
            Assert.DoesNotContain("Lvl98_mid.prefab", File.ReadAllText(ours)); // a full run owns its whole list
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Keyed by relative path with the text as value, so comparing two snapshots catches added,
    /// removed and changed files alike.
    /// </summary>
    static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);

    [Fact]
    public void Every_shipped_course_loads_and_carries_what_the_game_needs()
    {
        var db = new ContentDatabase(CourseRoller.ContentRoot);
        // Keeps only errors that mention course folders or the catalogue, so a fault in other
        // content does not fail this test.
        var ours = ContentChecker.CheckAll(db).Errors.Where(e => e.Contains("ClassicLevels") || e.Contains("BonusLevels") || e.Contains("catalogue.json")).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours.Take(20)));
        foreach (var path in db.TemplatePaths().Where(p => p.StartsWith("ClassicLevels/", StringComparison.Ordinal) || p.StartsWith("BonusLevels/", StringComparison.Ordinal)))
        {
            // Disposed at the end of each pass, so one course's runtime is gone before the next is
            // built. The shared database is passed in to avoid opening a new one per course.
            using var roller = new CourseRoller(path, db);
            var tags = roller.Course.GetComponentsInChildren<Tags>().Select(t => t.Tag).ToList();
            Assert.Single(tags, Tag.END);
            Assert.Contains(Tag.FALL_DETECTOR, tags);
            Assert.Contains(Tag.PICKUP, tags);
            Assert.True(roller.Path.Points.Count > 10, path);
            // The ball starts at the origin just above the track.
            Assert.True(Rollaway.Engine.Physics.PhysicsWorld.Of(roller.Runtime).Raycast(new System.Numerics.Vector3(1, 0.4f, 0), -System.Numerics.Vector3.UnitY, out var hit, 2f), path);
            Assert.InRange(hit.Point.Y, -0.55f, -0.45f);
            if (path.StartsWith("ClassicLevels/", StringComparison.Ordinal))
            {
                // "ClassicLevels/Lvl1" becomes "Lvl1", giving addresses that end in
                // "Lvl1_mid.prefab" and "Lvl1_ultra.prefab". Both must load and carry no
                // colliders.
                var name = path["ClassicLevels/".Length..];
                foreach (var piece in new[] { "_mid", "_ultra" })
                {
                    var t = db.LoadAddress(Generator.AddressPrefix + name + piece + ".prefab");
                    var o = t.Instantiate();
                    Assert.Empty(o.GetComponentsInChildren<Rollaway.Engine.Physics.Collider>());
                }
            }
        }
    }
}
