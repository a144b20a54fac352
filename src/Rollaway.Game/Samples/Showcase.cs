using System.Diagnostics;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Physics;
using Rollaway.Engine.UI;

using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Samples;

/// <summary>
/// The rendering showcase (content/scenes/Showcase.scene.json): a fogged candy-coloured course of
/// platforms and ramps, a striped ball rolling down it under a follow camera, spinning coins, a
/// sparkle fountain, a glass arch and a small UI. These are the course's numbers the ball's mover
/// follows; the scene file lays the pieces out from the same numbers.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Color Coral = new(1f, 0.45f, 0.4f), Turquoise = new(0.2f, 0.8f, 0.78f),
        Sunflower = new(1f, 0.8f, 0.2f), Violet = new(0.6f, 0.42f, 0.95f), Gold = new(1f, 0.78f, 0.15f);

    /// <summary>The course as (start z, end z, start top height, end top height, width).</summary>
    public static readonly (float Z0, float Z1, float H0, float H1, float Width)[] Segments =
    [
        (-6, 14, 0, 0, 6),
        (14, 34, 0, -6, 5),
        (34, 50, -6, -6, 7),
        (50, 70, -6, -13, 5),
        (70, 90, -13, -13, 6),
        (90, 112, -13, -21, 5),
        (112, 140, -21, -21, 8),
    ];

    public static float CourseLength => Segments[^1].Z1 - Segments[0].Z0 - 4;

    /// <summary>Top of the course at a distance along it.</summary>
    public static float HeightAt(float z)
    {
        foreach (var s in Segments)
            if (z >= s.Z0 && z <= s.Z1) return MathX.LerpUnclamped(s.H0, s.H1, (z - s.Z0) / (s.Z1 - s.Z0));
        return z < Segments[0].Z0 ? Segments[0].H0 : Segments[^1].H1;
    }
}

/// <summary>
/// Rolls the ball down the showcase course and round again: with a rigid body it pushes the ball
/// along and back to the middle and puts it back at the start after the end or a fall; without one
/// it moves the ball along the course itself.
/// </summary>
public sealed class ShowcaseBall : Component
{
    Rigidbody? _body;
    public float Speed { get; set; } = 9f;
    public float Radius { get; set; } = 0.5f;
    /// <summary>How far along the course the ball is.</summary>
    public float Distance { get; set; }

    static float StartZ => ShowcaseScene.Segments[0].Z0 + 2;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body == null) Place(0);
    }

    protected override void Update()
    {
        if (_body == null) { Place(Runtime.Time.DeltaTime); return; }
        var p = Transform.Position;
        Distance = Math.Clamp(p.Z - StartZ, 0, ShowcaseScene.CourseLength);
        if (p.Z > ShowcaseScene.Segments[^1].Z1 - 3 || p.Y < ShowcaseScene.HeightAt(p.Z) - 8)
        {
            _body.Teleport(new Vector3(0, ShowcaseScene.HeightAt(StartZ) + Radius + 0.05f, StartZ), Quaternion.Identity);
            _body.Velocity = Vector3.Zero; _body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        var v = _body.Velocity;
        var p = _body.Position;
        // Cruise forward and weave gently about the centre line.
        float wantX = MathF.Sin(p.Z * 0.2f) * 1.6f;
        var push = new Vector3((wantX - p.X) * 4f - v.X * 1.5f, 0, MathF.Max(0, Speed - v.Z) * 2f);
        _body.AddForce(push, ForceMode.Acceleration);
    }

    void Place(float dt)
    {
        Distance = (Distance + Speed * dt) % ShowcaseScene.CourseLength;
        float z = StartZ + Distance;
        var pos = new Vector3(MathF.Sin(z * 0.2f) * 1.6f, ShowcaseScene.HeightAt(z) + Radius, z);
        var step = pos - Transform.Position;
        if (dt > 0 && step.Length() < 5)
        {
            // Roll: turn about the axis up x direction by the distance over the radius.
            var axis = Vector3.Cross(Vector3.UnitY, step);
            if (axis.LengthSquared() > 1e-8f)
                Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), -step.Length() / Radius) * Transform.Rotation);
        }
        Transform.Position = pos;
    }
}

/// <summary>Turns its object at a steady rate (coins, props).</summary>
public sealed class ShowcaseSpinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 90, 0);
    protected override void Update() => Transform.Rotate(DegreesPerSecond * Runtime.Time.DeltaTime, worldSpace: true);
}

/// <summary>Shows the frames per second of real time on its label, twice a second.</summary>
public sealed class ShowcaseFpsLabel : Component
{
    long _since; int _frames;
    Text? _text;

    protected override void Start() { _text = GetComponent<Text>(); _since = Stopwatch.GetTimestamp(); }

    protected override void Update()
    {
        _frames++;
        var elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
        if (elapsed < 0.5 || _text == null) return;
        _text.Value = $"FPS {_frames / elapsed:0}";
        _frames = 0; _since = Stopwatch.GetTimestamp();
    }
}

/// <summary>Gives the ball the next colour of a list (the showcase's colour button).</summary>
public sealed class ShowcaseColourCycler : Component
{
    int _index;
    public List<Color> Colors { get; set; } = new();

    public void Next()
    {
        if (Colors.Count == 0 || GetComponent<MeshRenderer>() is not { } r) return;
        _index = (_index + 1) % Colors.Count;
        r.Color = Colors[_index];
    }
}

/// <summary>Sets the effects mixer's volume from a 0..1 slider value.</summary>
public sealed class ShowcaseEffectsVolume : Component
{
    public string Group { get; set; } = "Sfx";

    public void SetEffectsVolume(float value)
    {
        try { AudioSystem.Of(Runtime).FindGroup(Group).VolumeDb = value <= 0.0001f ? -80f : 20f * MathF.Log10(value); }
        catch (Exception e) { Log.Warning($"Effects volume unavailable: {e.Message}"); }
    }
}

/// <summary>Plays a clip by name in a loop for as long as it is enabled.</summary>
public sealed class ShowcaseLoop : Component
{
    AudioSource? _source;
    public string ClipName { get; set; } = "";
    public float Volume { get; set; } = 1f;

    protected override void Start()
    {
        try
        {
            _source = SceneObject.AddComponent<AudioSource>();
            _source.PlayOnAwake = false;
            _source.Clip = AudioClips.Load(ClipName);
            _source.Loop = true; _source.Volume = Volume;
            _source.Play();
        }
        catch (Exception e) { Log.Warning($"Loop \"{ClipName}\" unavailable: {e.Message}"); }
    }
}

/// <summary>Fills the bar with the ball's way along the course.</summary>
public sealed class ShowcaseProgress : Component
{
    public Image? Fill { get; set; }
    public ShowcaseBall? Ball { get; set; }
    protected override void Update()
    {
        if (Fill != null && Ball != null) Fill.FillAmount = Ball.Distance / ShowcaseScene.CourseLength;
    }
}
