/*
 * Turns the body's speed into one fraction from 0 to 1 every frame and drives both the particles'
 * start speed and their emission rate from it, so the two rise and fall together.
 */
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>Speed lines that grow denser and faster with the ball's speed.</summary>
public class SpeedLinesController : Component
{
    public ParticleSystem? speedLinesParticleSystem;
    public Rigidbody? playerRigidbody;
    public float minVelocity = 0f;
    public float maxVelocity = 10f;
    public float minStartSpeed = 1f;
    public float maxStartSpeed = 5f;
    public float minEmissionRate = 5f;
    public float maxEmissionRate = 20f;

    /// <summary>The ball's speed at the last update.</summary>
    public float LastSpeed { get; private set; }

    protected override void Update()
    {
        if (speedLinesParticleSystem == null || playerRigidbody == null)
        {
            Log.Error("Missing required components!");
            return;
        }
        float t = 0;
        LastSpeed = playerRigidbody.Velocity.Length();
        // Equal bounds would divide by zero, so t stays 0 and both outputs sit at their minimum.
        // With the default fields a speed of 5 gives t = 0.5, hence start speed 3 and emission
        // rate 12.5.
        if (minVelocity != maxVelocity)
            t = (Math.Clamp(LastSpeed, minVelocity, maxVelocity) - minVelocity) / (maxVelocity - minVelocity);
        speedLinesParticleSystem.StartSpeed = minStartSpeed + t * (maxStartSpeed - minStartSpeed);
        speedLinesParticleSystem.EmissionRate = minEmissionRate + t * (maxEmissionRate - minEmissionRate);
    }
}
