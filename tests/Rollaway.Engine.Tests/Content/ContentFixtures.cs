/*
 * Supplies the components and the temporary content folder that the content tests build scenes
 * from. CtAll carries fields of many kinds for a scene to fill, and CtTarget stands at the far end
 * of references and hooks, writing its calls to a record kept in its runtime's services.
 * TempContent writes JSON under a folder of its own and opens a ContentDatabase on it. Tests read
 * results back from the fields or from CtTarget.Calls.
 */
using System.Numerics;
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public enum CtMood { Calm, Happy, Angry }
public sealed class CtKey { public float Time; public float Value; }
public sealed class CtCurve { public List<CtKey> Keys = new(); public string? Label { get; set; } }
public struct CtRange { public float Min; public float Max; }

public class CtBase : Component
{
    /// <summary>
    /// Private to the base class, so reflecting over CtAll alone does not return it: a scene can
    /// set it only when the base types are searched too.
    /// </summary>
    [Serialized] private int _baseSecret;
    public int BaseSecret => _baseSecret;
}

public sealed class CtAll : CtBase
{
    public bool B; public int I; public long L; public float F; public double D; public string? S = "unset"; public CtMood Mood;
    public Vector2 V2; public Vector3 V3; public Vector4 V4; public Quaternion Q = Quaternion.Identity; public Color C; public Color C2;
    public int[] Ints = []; public List<string> Names = new(); public List<Vector3> Points = new();
    /// <summary>
    /// Maybe starts at 5 so that an authored null shows as a change instead of matching the
    /// default.
    /// </summary>
    public CtCurve? Curve; public CtRange Range; public int? Maybe = 5;
    [Serialized] private float _secret;
    public float Secret => _secret;
    [NotSerialized] public int Hidden;
    public int Prop { get; set; }
    public SceneObject? Obj; public Transform? Tr; public CtTarget? Target; public Component? AnyComp;
    public List<CtTarget> Targets = new();
    public ObjectTemplate? Tpl;
    public Hook OnGo = new();
    public Hook<int> OnCount = new();
    public readonly Hook OnFixed = new();
    public string AwakeSaw = "";
    /// <summary>
    /// Keeps what Target held at the moment of waking, which a look at the field after the build
    /// could not tell.
    /// </summary>
    protected internal override void Awake() => AwakeSaw = Target != null ? Target.Name : "null";
}

public sealed class CtTarget : Component
{
    // One record per runtime, so tests recording side by side never see each other's calls.
    sealed class Record : List<string>;
    /// <summary>
    /// Looks the record up through the current container, while Mine goes through the component's
    /// own runtime; both give the same list only while that runtime's services are the current
    /// ones.
    /// </summary>
    public static List<string> Calls => ServiceContainer.Current.GetOrAdd(static () => new Record());
    List<string> Mine => Runtime.Services.GetOrAdd(static () => new Record());
    public int Value;
    public void Ping() => Mine.Add(Name + ".Ping");
    public void Add(int n) => Mine.Add(Name + ".Add" + n);
    public void Say(string s) => Mine.Add(Name + ".Say " + s);
    public void Move(Vector3 v) => Mine.Add(Name + ".Move " + v.X);
    public void Many(int a, int b) => Mine.Add("never");
    // Listeners that record nothing but a sum, for measuring what a fired hook itself costs.
    public void Bump() => Value++;
    public void BumpBy(int n) => Value += n;
    public void Aim(Vector3 v) => Value += (int)v.X;
    public int Counted() => ++Value;
    protected internal override void Awake() => Mine.Add(Name + ".Awake");
}

/// <summary>A throwaway content folder in the temp directory.</summary>
public sealed class TempContent : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "rollaway-content-" + Guid.NewGuid().ToString("N"));
    public string Root => Path.Combine(Dir, "content");

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "resources"));
        Directory.CreateDirectory(Path.Combine(Root, "catalogue"));
    }

    /// <summary>
    /// Paths are relative to Root and missing folders are made on the way; returning this lets
    /// calls be chained.
    /// </summary>
    public TempContent Write(string relative, string text)
    {
        var p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return this;
    }

    public ContentDatabase Db() => new(Root);

    /// <summary>
    /// A folder that cannot be deleted is left behind quietly, so cleanup does not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Dir, true); } catch { } }

    /// <summary>Copies a content folder (to break a copy of the shipped content).</summary>
    public static TempContent CopyOf(string root)
    {
        var t = new TempContent();
        // Only files are listed, so empty folders are not carried over; the caller disposes the
        // copy.
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(t.Root, Path.GetRelativePath(root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
        return t;
    }
}
