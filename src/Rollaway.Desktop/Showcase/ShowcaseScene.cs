/*
 * Builds a self-running demo scene in code and supplies the small components that animate it.
 * Build makes the environment, light, course, props, ball, particles and cameras, then hands the
 * ball's renderer and mover to BuildUi, which wires them to the colour button and the progress
 * bar. The Segments table is the shared source of the course's shape: the pieces are laid from it,
 * and HeightAt and CourseLength read it to place props and move the ball. From then on the
 * components work in their own Update, with ShowcaseProgress reading the Distance that
 * ShowcaseBall writes.
 */
using System.Diagnostics;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.UI;

namespace Rollaway.Desktop.Showcase;

/// <summary>
/// The rendering showcase: a fogged candy-coloured course of platforms and ramps, a striped ball
/// rolling down it under a follow camera, spinning coins, a sparkle fountain and a glass arch.
/// Built in code so the window can be checked on its own; the same scene ships as scene data.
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

    /// <summary>
    /// Comes to 142: the table spans z -6 to 140, and 4 is taken off so that the ball, which starts
    /// 2 past the first edge, wraps 2 before the last one.
    /// </summary>
    public static float CourseLength => Segments[^1].Z1 - Segments[0].Z0 - 4;

    /// <summary>Top of the course at a distance along it.</summary>
    public static float HeightAt(float z)
    {
        // Interpolates inside the first segment that holds z: 24 is halfway from 14 to 34, which
        // gives -3. A shared edge such as 14 matches two segments, and both give the same height
        // because each starts where the previous one ends. Keep that true when editing the table.
        foreach (var s in Segments)
            if (z >= s.Z0 && z <= s.Z1) return MathX.LerpUnclamped(s.H0, s.H1, (z - s.Z0) / (s.Z1 - s.Z0));
        // Beyond either end the height stays level with the nearest edge: 0 before the course, -21
        // after it.
        return z < Segments[0].Z0 ? Segments[0].H0 : Segments[^1].H1;
    }

    /// <summary>
    /// Adds everything to the given runtime without looking for existing objects, so a second call
    /// adds a second set. The ball must exist before the camera rig and the UI, which both take
    /// references to it.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var env = new SceneObject(rt, "Environment").AddComponent<RenderEnvironment>();
        // The fog colour nearly matches SkyBottom, so distant pieces fade towards the sky's lower
        // colour instead of standing out against it.
        env.Settings = new RenderSettings
        {
            FogEnabled = true, FogMode = FogMode.Linear, FogStart = 20, FogEnd = 95,
            FogColor = new Color(0.66f, 0.88f, 0.97f),
            AmbientColor = new Color(0.45f, 0.52f, 0.66f),
            SkyTop = new Color(0.13f, 0.33f, 0.75f), SkyBottom = new Color(0.66f, 0.9f, 0.98f),
        };

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, 35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.05f;

        var course = new SceneObject(rt, "Course");
        Color[] palette = [Coral, Turquoise, Sunflower, Violet];
        for (int i = 0; i < Segments.Length; i++)
        {
            var s = Segments[i];
            // A ramp's box must be as long as the slope, not its run along z: 20 along and 6 down
            // needs about 20.9.
            var len = MathF.Sqrt((s.Z1 - s.Z0) * (s.Z1 - s.Z0) + (s.H1 - s.H0) * (s.H1 - s.H0));
            var piece = Box(rt, course, $"Piece{i}", new Vector3(s.Width, 1, len), palette[i % palette.Length],
                i % 2 == 0 ? TexturePattern.Checker : TexturePattern.Stripes);
            // Even pieces are the level ones and get the checker; odd pieces are the ramps and get
            // stripes. This replaces the scale of 4 that Box sets.
            piece.Material.PatternScale = i % 2 == 0 ? 3 : 6;
            // Positive for a descent: a drop of 6 over 20 gives about 16.7 degrees, and a level
            // piece gives 0.
            var pitch = MathF.Atan2(s.H0 - s.H1, s.Z1 - s.Z0) * MathX.Rad2Deg;
            // Half the box's thickness of 1 is taken off, so that the top face, not the centre,
            // lies at the table's height on level pieces.
            var mid = new Vector3(0, (s.H0 + s.H1) / 2 - 0.5f, (s.Z0 + s.Z1) / 2);
            piece.Transform.Position = mid;
            piece.Transform.EulerAngles = new Vector3(pitch, 0, 0);
            // White edge rails so each piece reads at a glance.
            foreach (var side in new[] { -1f, 1f })
            {
                // Parented to the piece, so the rail takes on its pitch. At local height 0.8, with
                // a half height of 0.3, it rests on the top face at 0.5, and its outer side is
                // flush with the piece's edge.
                var rail = Box(rt, piece.SceneObject, "Rail", new Vector3(0.3f, 0.6f, len), Color.White, TexturePattern.None);
                rail.Transform.LocalPosition = new Vector3(side * (s.Width / 2 - 0.15f), 0.8f, 0);
            }
        }

        // Props: pillars under the platforms, coins over the track, a glass arch.
        for (int i = 0; i < Segments.Length; i += 2)
        {
            // The step of 2 visits only level pieces, so H0 holds for the whole piece. With a
            // height of 20 and a centre 11 below the top, the pillar ends at H0 - 1, the underside
            // of the piece.
            var s = Segments[i];
            var pillar = Prop(rt, course, "Pillar", PrimitiveShape.Cylinder, new Vector3(1.2f, 20, 1.2f), Violet);
            pillar.Transform.Position = new Vector3(0, s.H0 - 11, (s.Z0 + s.Z1) / 2);
        }
        for (int i = 0; i < 14; i++)
        {
            // Runs from z 4 to 121 in steps of 9, which stays within the course.
            float z = 4 + i * 9;
            var coin = Prop(rt, course, $"Coin{i}", PrimitiveShape.Torus, new Vector3(1), Gold);
            coin.Material.Gloss = 0.9f; coin.Material.Emission = 0.15f;
            // Uses the same sine weave as ShowcaseBall.Place, so the coins lie along the ball's
            // path; change both together.
            coin.Transform.Position = new Vector3(MathF.Sin(z * 0.2f) * 1.6f, HeightAt(z) + 1.2f, z);
            coin.Transform.EulerAngles = new Vector3(90, 0, 0); // stand the ring up like a coin
            coin.SceneObject.AddComponent<ShowcaseSpinner>().DegreesPerSecond = new Vector3(0, 120, 0);
        }
        var arch = Prop(rt, course, "GlassArch", PrimitiveShape.Box, new Vector3(6, 4, 0.4f), new Color(0.6f, 0.9f, 1f, 0.35f));
        arch.Material.Transparent = true;
        // The arch is 4 high, so a centre 2 above the track stands it on the surface. z 42 is the
        // middle of a level piece.
        arch.Transform.Position = new Vector3(0, HeightAt(42) + 2, 42);

        // The ball, rolled by a scripted mover until the physics body drives it.
        var ball = new SceneObject(rt, "Ball");
        ball.AddComponent<MeshFilter>().Shape = PrimitiveShape.Sphere;
        var ballLook = ball.AddComponent<MeshRenderer>();
        // The renderer is kept in a variable because the colour button recolours it later.
        ballLook.Material = new Material(Coral) { Pattern = TexturePattern.Stripes, PatternColor = Color.White, PatternScale = 4, Gloss = 0.8f };
        ball.AddComponent<BlobShadow>().Radius = 0.7f;
        ball.AddComponent<ShowcaseBall>();

        var fx = new SceneObject(rt, "Sparkles");
        fx.Transform.Position = new Vector3(2.2f, HeightAt(30), 30);
        // At 40 a second living 1.6 seconds, about 64 particles are alive at once; with the burst
        // of 30 that stays well under the cap of 300. The end colour has alpha 0, so they fade out
        // rather than vanish.
        var ps = new ParticleSystem
        {
            EmissionRate = 40, Lifetime = 1.6f, StartSpeed = 6, Spread = 18, Gravity = new Vector3(0, -7, 0),
            StartColor = new Color(1f, 0.35f, 0.6f), EndColor = new Color(0.55f, 0.3f, 1f, 0), StartSize = 0.45f, EndSize = 0.12f,
            MaxParticles = 300, Duration = 2, Bursts = [new ParticleBurst { Time = 0, Count = 30 }],
        };
        fx.AddComponent(ps);

        var rig = new SceneObject(rt, "FollowCam").AddComponent<VirtualCamera>();
        rig.Follow = ball.Transform; rig.LookAt = ball.Transform;
        // The course runs towards +z, so -10 puts the camera behind the ball, while the look-at
        // offset aims 4 ahead of it.
        rig.FollowOffset = new Vector3(0, 6, -10);
        rig.LookAtOffset = new Vector3(0, 0, 4);
        rig.Damping = 0.25f; rig.FieldOfView = 60; rig.FarClip = 450;

        var cam = new SceneObject(rt, "Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>().BlendTime = 1.2f;

        BuildUi(rt, ballLook, ball.GetComponent<ShowcaseBall>()!);

        var loop = new SceneObject(rt, "Ambience").AddComponent<AudioSource>();
        // A clip that fails to load or play only logs a warning. The rest of the scene is already
        // built by then and runs without the sound.
        try { loop.Clip = AudioClips.Load("Music_Loop"); loop.Loop = true; loop.Volume = 0.4f; loop.Play(); }
        catch (Exception e) { Log.Warning($"Showcase ambience unavailable: {e.Message}"); }
    }

    /// <summary>A panel with the title and an FPS label, a colour button, an effects-volume slider and a progress bar.</summary>
    static void BuildUi(Runtime rt, MeshRenderer ball, ShowcaseBall mover)
    {
        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();

        var panel = Element(rt, canvasObj, "Panel", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(980, 240));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(1, 1, 1, 0.92f); panelImage.CornerRadius = 48; panelImage.EdgeDepth = 14;

        var title = Element(rt, panel, "Title", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(940, 100)).AddComponent<Text>();
        title.Value = "ROLLAWAY SHOWCASE"; title.FontSize = 76; title.Color = new Color(0.35f, 0.16f, 0.63f);
        var fps = Element(rt, panel, "Fps", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(600, 80)).AddComponent<Text>();
        fps.Value = "FPS --"; fps.FontSize = 56; fps.Color = new Color(0.9f, 0.31f, 0.27f);
        // Sits on the same object as the Text, because the label finds it with GetComponent in
        // Start.
        fps.SceneObject.AddComponent<ShowcaseFpsLabel>();

        var bar = Element(rt, canvasObj, "Progress", new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(900, 44));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.15f, 0.3f, 0.5f); back.CornerRadius = 22;
        // Has the same size as the bar behind it, so a fill amount of 1 covers the bar exactly.
        var fill = Element(rt, bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 44)).AddComponent<Image>();
        fill.Color = Sunflower; fill.CornerRadius = 22; fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal;
        var progress = bar.AddComponent<ShowcaseProgress>();
        progress.Fill = fill; progress.Ball = mover;

        var button = Element(rt, canvasObj, "ColourButton", new Vector2(0.5f, 0), new Vector2(-250, 170), new Vector2(420, 150));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = Turquoise; buttonImage.CornerRadius = 40; buttonImage.EdgeDepth = 16;
        var buttonText = Element(rt, button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120)).AddComponent<Text>();
        buttonText.Value = "COLOUR"; buttonText.FontSize = 60; buttonText.Color = Color.White;
        var b = button.AddComponent<Button>();
        b.TargetGraphic = buttonImage;
        Color[] colours = [Coral, Turquoise, Sunflower, Violet];
        // Index 0 is Coral, the colour the ball starts with, so the first click already shows a
        // change, to Turquoise. The listener captures this variable, which keeps the count between
        // clicks.
        int next = 0;
        b.OnClick.AddListener(() => { next = (next + 1) % colours.Length; ball.Color = colours[next]; });

        var sliderObj = Element(rt, canvasObj, "SfxSlider", new Vector2(0.5f, 0), new Vector2(250, 170), new Vector2(420, 60));
        var track = sliderObj.AddComponent<Image>();
        track.Color = new Color(1, 1, 1, 0.7f); track.CornerRadius = 30;
        // The zero anchor, position and size are only placeholders until Stretch sets the layout
        // on the next line.
        var sliderFill = Element(rt, sliderObj, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        sliderFill.GetComponent<RectTransform>()!.Stretch();
        var sliderFillImage = sliderFill.AddComponent<Image>();
        sliderFillImage.Color = Violet; sliderFillImage.CornerRadius = 30;
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = sliderFill.GetComponent<RectTransform>();
        slider.TargetGraphic = track;
        // Set before the listener is added, so this assignment does not reach the volume code
        // below.
        slider.Value = 1;
        slider.OnValueChanged.AddListener(v =>
        {
            // Turns the linear slider value into decibels: 1 gives 0 dB and 0.5 about -6 dB. The
            // floor of -80 is what the formula yields at 0.0001, so there is no jump, and it keeps
            // the logarithm of 0, minus infinity, out of the mixer.
            try { AudioSystem.Of(rt).FindGroup("Sfx").VolumeDb = v <= 0.0001f ? -80f : 20f * MathF.Log10(v); }
            catch (Exception e) { Log.Warning($"Effects volume unavailable: {e.Message}"); }
        });
        var sliderLabel = Element(rt, sliderObj, "Label", new Vector2(0.5f, 1), new Vector2(0, 50), new Vector2(420, 60)).AddComponent<Text>();
        sliderLabel.Value = "EFFECTS"; sliderLabel.FontSize = 44; sliderLabel.Color = Color.White;
    }

    /// <summary>
    /// Adds the RectTransform itself, so callers may fetch it from the returned object without a
    /// null check, as the slider fill does.
    /// </summary>
    static SceneObject Element(Runtime rt, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(rt, name, parent);
        var r = o.AddComponent<RectTransform>();
        r.SetAnchor(anchor); r.AnchoredPosition = position; r.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Puts the size on the mesh filter rather than in the transform's scale, so children such as
    /// the rails can be placed in plain units.
    /// </summary>
    static MeshRenderer Box(Runtime rt, SceneObject parent, string name, Vector3 size, Color color, TexturePattern pattern)
    {
        var o = new SceneObject(rt, name, parent);
        var f = o.AddComponent<MeshFilter>();
        f.Shape = PrimitiveShape.Box; f.Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material(color) { Pattern = pattern, PatternColor = Color.White, PatternScale = 4 };
        return r;
    }

    /// <summary>
    /// Makes an unpatterned shape. What size means depends on the shape: a box uses all three axes,
    /// a cylinder takes X as diameter and Y as height, and the rest use X alone.
    /// </summary>
    static MeshRenderer Prop(Runtime rt, SceneObject parent, string name, PrimitiveShape shape, Vector3 size, Color color)
    {
        var o = new SceneObject(rt, name, parent);
        var f = o.AddComponent<MeshFilter>();
        f.Shape = shape;
        switch (shape)
        {
            case PrimitiveShape.Box: f.Size = size; break;
            case PrimitiveShape.Cylinder: f.Radius = size.X / 2; f.Height = size.Y; break;
            // Both measures scale with X, so the ring keeps its proportions: X 1 gives 0.5 and
            // 0.15.
            case PrimitiveShape.Torus: f.Radius = 0.5f * size.X; f.Height = 0.15f * size.X; break;
            default: f.Radius = size.X / 2; break;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material(color);
        return r;
    }
}

/// <summary>Rolls the ball down the showcase course and round again.</summary>
public sealed class ShowcaseBall : Component
{
    /// <summary>
    /// Units per second along z, not along the surface, so the ball covers more ground on ramps and
    /// in the weave. At 9 a lap of 142 takes about 15.8 seconds.
    /// </summary>
    public float Speed { get; set; } = 9f;
    /// <summary>
    /// Lifts the centre above the track and turns distance into angle, so it should match the
    /// radius of the drawn sphere.
    /// </summary>
    public float Radius { get; set; } = 0.5f;
    public float Distance { get; set; }

    /// <summary>
    /// Puts the ball on the course before the first Update, so that the first step is not measured
    /// from where the object was created.
    /// </summary>
    protected override void Start() => Place(0);

    protected override void Update() => Place(Runtime.Time.DeltaTime);

    void Place(float dt)
    {
        // The remainder wraps the ball round while keeping the overshoot: 142.05 becomes 0.05.
        // With a speed of 0 or more the result stays from 0 up to, but not including, 142.
        Distance = (Distance + Speed * dt) % ShowcaseScene.CourseLength;
        float z = ShowcaseScene.Segments[0].Z0 + 2 + Distance;
        var pos = new Vector3(MathF.Sin(z * 0.2f) * 1.6f, ShowcaseScene.HeightAt(z) + Radius, z);
        var step = pos - Transform.Position;
        // Leaves out the turn when no time has passed and on the jump back to the start, where the
        // step is over 140 long. A usual step at 60 frames a second is about 0.15, which turns the
        // ball 0.3 radians.
        if (dt > 0 && step.Length() < 5)
        {
            // Roll: turn about the axis up x direction by the distance over the radius.
            var axis = Vector3.Cross(Vector3.UnitY, step);
            // The cross product is zero when the ball stands still or moves straight up or down,
            // and normalising it would give NaN and spoil the rotation for good.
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
    /// <summary>
    /// Turns about the world's axes, so a coin tipped by 90 degrees still spins about the vertical.
    /// Scaling by the frame time keeps the rate independent of the frame rate.
    /// </summary>
    protected override void Update() => Transform.Rotate(DegreesPerSecond * Runtime.Time.DeltaTime, worldSpace: true);
}

/// <summary>Shows the frames per second of real time on its label, twice a second.</summary>
public sealed class ShowcaseFpsLabel : Component
{
    /// <summary>
    /// Start of the current measuring window, as a Stopwatch timestamp, and the frames counted
    /// since then; both are reset together after each reading.
    /// </summary>
    long _since; int _frames;
    Text? _text;

    protected override void Start() { _text = GetComponent<Text>(); _since = Stopwatch.GetTimestamp(); }

    protected override void Update()
    {
        _frames++;
        // Read from Stopwatch rather than Runtime.Time, so the figure does not depend on the
        // scene's own clock.
        var elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
        if (elapsed < 0.5 || _text == null) return;
        // Divides by the time that really passed, not by 0.5, since the window closes on the first
        // frame past the half second: 31 frames in 0.517 seconds show 60.
        _text.Value = $"FPS {_frames / elapsed:0}";
        _frames = 0; _since = Stopwatch.GetTimestamp();
    }
}

/// <summary>Fills the bar with the ball's way along the course.</summary>
public sealed class ShowcaseProgress : Component
{
    public Image? Fill { get; set; }
    public ShowcaseBall? Ball { get; set; }
    protected override void Update()
    {
        // Distance stays below CourseLength, so the fill runs from 0 to just under 1 and drops
        // back to near 0 when the ball wraps. Nothing is drawn anew until both references are set.
        if (Fill != null && Ball != null) Fill.FillAmount = Ball.Distance / ShowcaseScene.CourseLength;
    }
}
