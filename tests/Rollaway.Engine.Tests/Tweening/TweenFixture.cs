using System.Numerics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Engine.Tests.Tweening;

/// <summary>A fresh runtime ticked at 1/32 s (exact in binary, so sample times land on frames).</summary>
public abstract class TweenFixture : IDisposable
{
    protected const float Dt = 1f / 32f;
    protected readonly Runtime Runtime = new();
    protected TweenSystem Tweens => TweenSystem.Of(Runtime);

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    protected void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    protected SceneObject Obj(string name = "Obj", SceneObject? parent = null) => new(Runtime, name, parent);

    protected static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public void Dispose() { Runtime.Dispose(); GC.SuppressFinalize(this); }
}

/// <summary>A colour target for colour and fade tweens.</summary>
public sealed class Tint : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
}
