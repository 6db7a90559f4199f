/*
 * Sets up a one-time shower of confetti on a host object the caller supplies, and returns the
 * particle system for further use.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Particle effects of the game.</summary>
internal static class Effects
{
    /// <summary>Confetti raining over the win panel, in canvas pixels.</summary>
    public static ParticleSystem Confetti(GameObject host)
    {
        ParticleSystem ps = host.AddComponent<ParticleSystem>();
        ps.CanvasSpace = true;
        // This limit is within reach: after 2.5 seconds, before the shortest life ends, 120 + 2.5
        // * 70 = 295 pieces would have been emitted.
        ps.MaxParticles = 260;
        ps.Shape = ParticleShape.Box;
        ps.BoxSize = new Vector3(900f, 10f, 40f);
        // The flow keeps the shower going after the opening burst, for the 4 seconds of Duration.
        ps.EmissionRate = 70f;
        ps.AddBurst(0f, 120);
        ps.Duration = 4f;
        ps.Looping = false;
        ps.StartLifetime = new Vector2(2.5f, 4f);
        ps.StartSpeed = new Vector2(500f, 1300f);
        ps.StartSize = new Vector2(16f, 30f);
        ps.StartRotation = new Vector2(0f, 360f);
        ps.AngularVelocity = new Vector2(-360f, 360f);
        ps.GravityModifier = 1.2f;
        ps.Drag = 0.6f;
        ps.FadeOut = true;
        ps.SetStartColors(Color.Hex("#FF5A5F"), Color.Hex("#FFB62E"), Color.Hex("#3DD68C"), Color.Hex("#4FD8FF"), Color.Hex("#8B5CF6"),
            Color.Hex("#FF7BAC"));
        return ps;
    }
}
