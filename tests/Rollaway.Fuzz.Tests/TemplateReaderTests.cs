/*
 * Compares two readers of template JSON, the quick single pass and the document walk, by turning
 * their results into text and requiring equal strings. One test covers the shipped templates and
 * also requires that the quick pass throws nothing and handles nearly all of them. The other makes
 * seeded mutations of a few files and compares models or error lists. Dump, Value and F produce
 * the text, so a model property they leave out is not compared.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Fuzz.Tests;

/// <summary>
/// Template files are read in one pass straight into the prepared model, falling back to the document
/// walk at anything the walk would report. Both must read every file alike: the same model for good
/// content, and for bad content the walk's own errors.
/// </summary>
public sealed partial class TemplateReaderTests
{
    /// <summary>
    /// A missing content folder fails the tests at type initialisation, so they cannot pass over
    /// zero files.
    /// </summary>
    static readonly string Root = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");

    /// <summary>
    /// Yields resource templates first and then catalogue files, each with the label that the
    /// parser uses in its errors.
    /// </summary>
    static IEnumerable<(string Label, byte[] Bytes)> ShippedTemplates(ContentDatabase db)
    {
        foreach (var path in db.TemplatePaths())
        {
            var file = Path.Combine(db.ResourcesFolder, path + ".json");
            yield return (db.Label(file), File.ReadAllBytes(file));
        }
        // Several addresses may name one file, so Distinct keeps it from being read and counted
        // twice.
        foreach (var rel in db.CatalogueEntries.Values.Distinct())
        {
            var file = Path.Combine(db.CatalogueFolder, rel);
            yield return (db.Label(file), File.ReadAllBytes(file));
        }
    }

    [Fact]
    public void Every_shipped_template_reads_to_the_same_model_both_ways()
    {
        Log.EnsureFlowScope();
        var db = new ContentDatabase(Root);
        int quick = 0, all = 0, thrown = 0;
        // The game counts exceptions: giving up on a good file (hooks, overrides) must not throw one.
        int thread = Environment.CurrentManagedThreadId;
        // FirstChanceException fires for every throw in the process, even one that is caught, and
        // runs on the throwing thread. Comparing thread ids leaves out exceptions from work on
        // other threads.
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> count = (_, _) => { if (Environment.CurrentManagedThreadId == thread) thrown++; };
        foreach (var (label, bytes) in ShippedTemplates(db))
        {
            all++;
            var walked = Dump(ContentParser.Parse(db, label, bytes, singleObject: true, quick: false));
            // Attached only around ReadQuick, so exceptions thrown by the walk or by Dump are not
            // counted. The finally detaches it even when the read throws.
            AppDomain.CurrentDomain.FirstChanceException += count;
            PObject[]? read;
            try { read = ContentParser.ReadQuick(db, label, bytes); }
            finally { AppDomain.CurrentDomain.FirstChanceException -= count; }
            Assert.True(thrown == 0, $"reading {label} threw");
            // Null means the quick pass gave up on the file, which is accepted only when the text
            // contains an overrides key.
            if (read == null)
            {
                // Only what the quick pass leaves to the walk on purpose: overrides.
                Assert.True(Encoding.UTF8.GetString(bytes).Contains("\"overrides\""), $"{label} was left to the walk");
                continue;
            }
            quick++;
            Assert.Equal(walked, Dump(read));
        }
        Assert.True(all > 40, $"only {all} templates found");
        // Integer form of "more than nine in ten": of 50 templates, 46 pass (460 > 450) and 45 do
        // not (450 > 450 is false).
        Assert.True(quick * 10 > all * 9, $"the quick pass read {quick} of {all} templates");
        // These courses must be taken by the quick pass itself; the share above would still allow
        // any one of them to fall back.
        foreach (var course in new[] { "Lvl1", "Lvl4", "Lvl12", "Lvl24" })
        {
            var file = Path.Combine(db.ResourcesFolder, "ClassicLevels", course + ".json");
            Assert.NotNull(ContentParser.ReadQuick(db, db.Label(file), File.ReadAllBytes(file)));
        }
    }

    // Each mutation swaps one token or copies or drops one line of a shipped file: wrong types, unknown
    // and doubled keys, bad names, paths and colours, vectors of the wrong length, broken JSON.
    static readonly string[] Replacements =
    [
        "\"x\"", "\"\"", "\"name\"", "\"position\"", "\"type\"", "\"template\"", "\"components\"", "\"overrides\"", "\"a/b\"", "\"#12\"",
        "\"#FFFFFF\"", "\"/Nope\"", "\"/Coin\"", "\"LevelItems/Props/Coin\"", "\"Cylinder\"", "\"Default\"", "\"\\u0041\"", "\"\\ud800\"",
        "0", "1", "-1", "2.5", "40", "1e40", "99999999999", "true", "false", "null", "[]", "{}", "[1, 2]", "[1, 2, 3]", "[1, 2, 3, 4]", "[\"a\"]",
    ];

    /// <summary>
    /// Matches a string with its escapes, a number or a literal. Scanning runs left to right, so
    /// digits inside a string belong to that string: "size": 2.5 gives two tokens, the key and the
    /// number. Keys match too, which is how mutations reach property names.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?|true|false|null")]
    private static partial Regex Token();

    [Theory]
    [InlineData("LevelItems/Props/Coin.json", 250)]
    [InlineData("LevelItems/Props/Checkpoint.json", 250)]
    [InlineData("ClassicLevels/Lvl1.json", 200)]
    [InlineData("LevelItems/Props/Clown Box.json", 250)]
    [InlineData("ClassicLevels/Lvl4.json", 150)]
    public void Mutated_templates_read_alike_both_ways(string resource, int count)
    {
        Log.EnsureFlowScope();
        var db = new ContentDatabase(Root);
        var file = Path.Combine(db.ResourcesFolder, resource);
        var label = db.Label(file);
        var text = File.ReadAllText(file);
        var tokens = Token().Matches(text);
        var lines = text.Split('\n');
        // A seed built from the path length and the count repeats the same mutations on every run:
        // "ClassicLevels/Lvl1.json" with 200 gives 23 * 7919 + 200 = 182337. Adding or reordering
        // calls to rng changes every later mutation.
        var rng = new Random(resource.Length * 7919 + count);
        int taken = 0;
        for (int i = 0; i < count; i++)
        {
            string mutated;
            // 0 copies a line, 1 drops a line, and 2 to 9 replace a token, so about eight in ten
            // mutations are token swaps.
            int kind = rng.Next(10);
            if (kind == 0)
            {
                int l = rng.Next(lines.Length);
                // Repeats line l directly after itself: lines A, B with l = 0 become A, A, B.
                mutated = string.Join('\n', lines.Take(l + 1).Append(lines[l]).Concat(lines.Skip(l + 1)));
            }
            else if (kind == 1)
            {
                int l = rng.Next(lines.Length);
                mutated = string.Join('\n', lines.Where((_, k) => k != l));
            }
            else
            {
                var t = tokens[rng.Next(tokens.Count)];
                // Splices into the unmutated text, for which the match positions were computed, so
                // mutations never pile up from one round to the next.
                mutated = text[..t.Index] + Replacements[rng.Next(Replacements.Length)] + text[(t.Index + t.Length)..];
            }
            var bytes = Encoding.UTF8.GetBytes(mutated);
            var walked = Outcome(() => ContentParser.Parse(db, label, bytes, singleObject: true, quick: false));
            var both = Outcome(() => ContentParser.Parse(db, label, bytes, singleObject: true, quick: true));
            Assert.True(walked == both, $"mutation {i} of {resource} reads differently:\n--- walk\n{walked}\n--- quick\n{both}\n--- text\n{mutated}");
            // Parse with quick on may fall back to the walk, which would compare the walk with
            // itself. Calling ReadQuick directly counts the mutations that the quick pass really
            // read.
            if (ContentParser.ReadQuick(db, label, bytes) != null) taken++;
        }
        Assert.True(taken > 0, "no mutation was read by the quick pass");
    }

    /// <summary>
    /// Gives a model or an error list as text, so success and failure compare alike. Only
    /// ContentException is caught; any other exception fails the test.
    /// </summary>
    static string Outcome(Func<PObject[]> parse)
    {
        try { return Dump(parse()); }
        catch (ContentException e) { return "errors:\n" + string.Join("\n", e.Errors.Select(x => x.ToString())); }
    }

    // ---- a plain-text picture of a prepared model ----

    static string Dump(PObject[] roots)
    {
        var sb = new StringBuilder();
        foreach (var r in roots) Dump(sb, r, "");
        return sb.ToString();
    }

    /// <summary>
    /// Writes an object, its components and overrides, then its children four spaces deeper. Order
    /// is part of the text, so the same items in another order count as a difference.
    /// </summary>
    static void Dump(StringBuilder sb, PObject o, string indent)
    {
        sb.Append(indent).Append(o.Name).Append(" active=").Append(o.Active).Append(" layer=").Append(o.Layer)
            .Append(" pos=").Append(F(o.Position.X)).Append(',').Append(F(o.Position.Y)).Append(',').Append(F(o.Position.Z))
            .Append(" rot=").Append(F(o.Rotation.X)).Append(',').Append(F(o.Rotation.Y)).Append(',').Append(F(o.Rotation.Z)).Append(',').Append(F(o.Rotation.W))
            .Append(" scale=").Append(F(o.Scale.X)).Append(',').Append(F(o.Scale.Y)).Append(',').Append(F(o.Scale.Z))
            .Append(" template=").Append(o.Template?.File ?? "-").Append('\n');
        foreach (var c in o.Components)
        {
            // Only the presence of a factory is written, since a delegate has no text worth
            // comparing.
            sb.Append(indent).Append("  [").Append(c.Type.FullName).Append(" factory=").Append(c.Factory != null).Append("]\n");
            foreach (var (slot, v) in c.Immediate) sb.Append(indent).Append("    ").Append(slot.DeclaringType.Name).Append('.').Append(slot.Name).Append(" = ").Append(Value(v)).Append('\n');
            // The "later" mark makes a value that moved between the two lists show up as a
            // difference.
            foreach (var (slot, v) in c.Later) sb.Append(indent).Append("    later ").Append(slot.DeclaringType.Name).Append('.').Append(slot.Name).Append(" = ").Append(Value(v)).Append('\n');
        }
        foreach (var ov in o.Overrides)
            sb.Append(indent).Append("  override ").Append(string.Join('/', ov.IndexPath)).Append('#').Append(ov.ComponentIndex)
                .Append(' ').Append(ov.Slot?.Name ?? ov.ObjectField).Append(" = ").Append(Value(ov.Value)).Append('\n');
        foreach (var child in o.Children) Dump(sb, child, indent + "    ");
    }

    /// <summary>
    /// Recurses through lists, records and hook arguments. Constants carry their type, so an int 1
    /// ("Int32 1") and a float 1 ("float 3f800000") differ. A kind without its own arm gives only
    /// its type name, so its content would go uncompared.
    /// </summary>
    static string Value(PValue v) => v switch
    {
        ConstValue c => c.Value switch
        {
            null => "null",
            ObjectTemplate t => "template " + t.Path,
            float f => "float " + F(f),
            double d => "double " + d.ToString("R", CultureInfo.InvariantCulture),
            var x => x.GetType().Name + " " + Convert.ToString(x, CultureInfo.InvariantCulture),
        },
        ListValue l => "[" + string.Join(", ", l.Items.Select(Value)) + "]",
        RecordValue r => r.Type.Name + " { " + string.Join(", ", r.Fields.Select(f => f.Slot.Name + ": " + Value(f.Value))) + " }",
        RefValue r => $"ref {r.Kind} {r.Text} at {string.Join('/', r.IndexPath)}#{r.ComponentIndex}",
        HookValue h => "hook " + h.HookType.Name + " [" + string.Join(", ", h.Bindings.Select(b =>
            $"{b.Target.Text}/{string.Join('/', b.Target.IndexPath)}#{b.Target.ComponentIndex} {b.Method.DeclaringType?.Name}.{b.Method.Name} mode {b.ArgMode} {(b.Arg == null ? "" : Value(b.Arg))}")) + "]",
        _ => v.GetType().Name,
    };

    /// <summary>
    /// Writes the exact bits as eight hex digits, so nothing is lost to rounding and 0 (00000000)
    /// differs from -0 (80000000).
    /// </summary>
    static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
