/*
 * Checks a particle system through what it shows after a run: how many particles live, their
 * colours, sizes and velocities, and whether it plays or emits. Effect builds a world with one
 * configured system on a fixed seed, and a test then moves time in one of two ways. Frames runs
 * whole world frames, so waking, playing and removal take part, while Emit and Simulate drive the
 * system directly without a frame. Settings that could blur a count, such as lifetime or rate, are
 * pinned so that the expected number follows by plain arithmetic.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class ParticleTests
{
    /// <summary>
    /// One frame at 60 fps, so n frames last n / 60 seconds and an expected count is rate × n / 60.
    /// </summary>
    private const float Dt = 1f / 60f;

    // Built like a template: the system wakes (and plays on awake) once its settings are in.
    private static (World world, ParticleSystem ps) Effect(Action<ParticleSystem>? setup = null, bool active = true)
    {
        var world = new World(seed: 5);
        ParticleSystem ps = world.Build(() =>
        {
            var go = new GameObject("FX");
            // Has to happen inside the callback: once the build ends, an active object would wake
            // and start playing.
            if (!active) go.SetActive(false);
            var system = go.AddComponent(new ParticleSystem());
            system.Seed = 1234;
            setup?.Invoke(system);
            return system;
        });
        return (world, ps);
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.RunFrame(Dt);
    }

    /// <summary>
    /// Expected is the rate times the seconds spent emitting: 150 frames are 2.5 s, so 50 × 2.5 =
    /// 125. The one-shot runs for 120 frames, or 2 s, but emits only during its 0.5 s: 30 × 0.5 =
    /// 15.
    /// </summary>
    public static TheoryData<float, float, bool, int, int> EmissionCases => new()
    {
        // rate per second, duration, looping, frames at 60 fps, particles expected
        { 50f, 5f, true, 60, 50 },
        { 50f, 5f, true, 150, 125 },
        { 30f, 0.5f, false, 120, 15 }, // a one-shot cycle stops emitting at its end
        { 0f, 5f, true, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void EmissionRate_EmitsThatManyPerSecondOfTheCycle(float rate, float duration, bool looping, int frames, int expected)
    {
        var (world, ps) = Effect(p =>
        {
            p.EmissionRate = rate;
            p.Duration = duration;
            p.Looping = looping;
            // Far longer than the longest run of 2.5 s, so nothing dies and the living count
            // equals the emitted count.
            p.StartLifetime = new Vector2(100f, 100f);
        });
        RandomState gameRandom = world.Random.State;

        Frames(world, frames);

        // One short is accepted because 1/60 is not exact in a float, and the last particle may
        // fall just after the final frame.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
        // A looping system counts as emitting even at rate 0; the one-shot is long past its end.
        Assert.Equal(looping, ps.IsEmitting);
        Assert.Equal(gameRandom, world.Random.State); // cosmetic draws come from the system's own generator
    }

    [Fact]
    public void Bursts_FireAtTheirTimeOncePerCycle_AndEmitRespectsThePool()
    {
        var (world, ps) = Effect(p =>
        {
            p.EmissionRate = 0f;
            p.Duration = 1f;
            p.StartLifetime = new Vector2(100f, 100f);
            // With the rate at 0 only bursts add particles, 35 for each 1 s cycle.
            p.AddBurst(0f, 30).AddBurst(0.5f, 5);
        });

        Frames(world, 1);
        Assert.Equal(30, ps.ParticleCount);
        // Now 31 frames in, about 0.517 s, just past the second burst.
        Frames(world, 30);
        Assert.Equal(35, ps.ParticleCount);
        Frames(world, 60); // 1.5 s in: the second cycle has fired both
        Assert.Equal(70, ps.ParticleCount);

        // 70 are alive, so the new limit leaves room for 10 of the 50 asked for, and the rest are
        // dropped.
        ps.MaxParticles = 80;
        ps.Emit(50);
        Assert.Equal(80, ps.ParticleCount);
        Assert.Equal(80, ps.Particles.Length);
    }

    [Fact]
    public void Stop_EndsEmissionButLivingParticlesLiveOutTheirLifetime_ThenAOneShotCanRemoveItself()
    {
        var (world, ps) = Effect(p =>
        {
            p.EmissionRate = 100f;
            p.StartLifetime = new Vector2(1f, 1f);
            p.StopAction = ParticleStopAction.Destroy;
        });
        Frames(world, 30);
        // Kept because either 49 or 50 is a valid count, and the later check needs the exact one.
        int alive = ps.ParticleCount;
        Assert.InRange(alive, 49, 50);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Frames(world, 20); // the oldest are 0.83 s old: none died yet, none were added
        Assert.Equal(alive, ps.ParticleCount);
        // That makes 95 frames, 1.58 s; the last particle was born at about 0.5 s and so dies near
        // 1.5 s. Only then may the stop action destroy the object.
        Frames(world, 45); // past the lifetime of the last one emitted
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.GameObject.IsDestroyed);

        // With a 5 s lifetime nothing can have aged out after 30 frames, so an empty system must
        // come from the clear.
        var (world2, ps2) = Effect(p => p.StartLifetime = new Vector2(5f, 5f));
        Frames(world2, 30);
        ps2.Stop(clear: true);
        Assert.Equal(0, ps2.ParticleCount);
    }

    [Fact]
    public void EmissionOff_KeepsTheObjectActiveAndItsParticles_AndToggleOnActivatesAndEmits()
    {
        var (world, ps) = Effect(p =>
        {
            p.EmissionRate = 60f;
            // At 60 per second and half a second of life the count levels off near 30, one birth
            // and one death a frame.
            p.StartLifetime = new Vector2(0.5f, 0.5f);
        });
        Frames(world, 30);
        int alive = ps.ParticleCount;

        ps.EmissionEnabled = false;
        Frames(world, 10);
        Assert.True(ps.GameObject.ActiveSelf);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // Ten frames without births should cost about ten particles, with one allowed for
        // rounding; the lower bound shows that switching off does not clear.
        Assert.InRange(ps.ParticleCount, 1, alive - 9); // only ageing out
        Frames(world, 30);
        Assert.Equal(0, ps.ParticleCount);

        // The game's switch for a group of effects: activate, then set the emission.
        var (world2, off) = Effect(p => p.EmissionRate = 60f, active: false);
        Frames(world2, 10);
        Assert.Equal(0, off.ParticleCount);
        off.GameObject.SetActive(true);
        off.EmissionEnabled = true;
        Frames(world2, 30);
        Assert.True(off.IsEmitting);
        // Half a second at 60 per second gives 30. The ten frames spent inactive must not be
        // caught up on, which would push the count above that.
        Assert.InRange(off.ParticleCount, 28, 30);
    }

    [Fact]
    public void PlayOnAwakeSwitchedOffRightAfterAddingToAnActiveObject_DoesNotPlay()
    {
        // No Build callback holds back the waking here, so the test passes only if PlayOnAwake
        // still counts when changed after AddComponent has returned.
        var world = new World();
        var ps = new GameObject("FX").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        Frames(world, 30);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Frames(world, 30);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Shapes_AimAlongTheEmitter_AndCanvasGravityFallsDownTheScreen()
    {
        var (_, cone) = Effect(p =>
        {
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 10f;
            p.PlayOnAwake = false;
        });
        cone.Transform.Rotation = MathX.Euler(0f, 90f, 0f); // facing +x
        cone.Emit(200);
        // A cosine shrinks as the angle grows, so at least cos 10.01° means within the 10° cone;
        // the extra 0.01 absorbs rounding.
        foreach (Particle p in cone.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= MathF.Cos(10.01f * MathX.Deg2Rad));

        var (_, confetti) = Effect(p =>
        {
            p.CanvasSpace = true;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 20f;
            p.StartSpeed = new Vector2(1000f, 1000f);
            p.GravityModifier = 1f;
            p.StartLifetime = new Vector2(10f, 10f);
            p.PlayOnAwake = false;
        });
        confetti.Transform.Position = new Vector3(540f, 1900f, 0f);
        confetti.Emit(50);
        foreach (Particle p in confetti.Particles)
        {
            // The widest particle leaves at 20° from the axis, where the upward part is 1000 × cos
            // 20° ≈ 940, hence the bound of 900. Up is -y on the canvas, and z stays flat.
            Assert.True(p.Velocity.Y < -900f && p.Velocity.Z == 0f, $"confetti should shoot up the screen, got {p.Velocity}");
            Assert.Equal(1900f, p.Position.Y, 0);
        }
        // Copied before Simulate changes the particles. Comparing by index works because none dies
        // within its 10 s life, so the order holds.
        float[] before = confetti.Particles.ToArray().Select(p => p.Velocity.Y).ToArray();
        confetti.Simulate(0.5f);
        for (int i = 0; i < before.Length; i++) // gravity pulls toward +y, 9.81 units/s² at 100 px per unit
            Assert.Equal(before[i] + 0.5f * 981f, confetti.Particles[i].Velocity.Y, 1);
    }

    [Fact]
    public void ColourAndSizeOverLifetime_FadeEachParticleFromItsOwnStart()
    {
        var (_, ps) = Effect(p =>
        {
            p.PlayOnAwake = false;
            p.SetStartColors(Color.Red, Color.Blue);
            p.FadeOut = true;
            p.EndSizeMultiplier = 0f;
            p.StartSize = new Vector2(2f, 2f);
            p.StartLifetime = new Vector2(1f, 1f);
        });
        ps.Emit(40);
        // Three quarters of the 1 s life leave a quarter of each start value: alpha 1 becomes 0.25
        // and size 2 becomes 0.5.
        ps.Simulate(0.75f);

        var seen = new HashSet<Color>();
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(0.25f, p.Color.A, 3);
            Assert.Equal(0.5f, p.Size, 3);
            seen.Add(p.StartColor);
        }
        Assert.Equal(new HashSet<Color> { Color.Red, Color.Blue }, seen);
    }

    [Fact]
    public void Simulation_DoesNotAllocateOnceWarm()
    {
        var (_, ps) = Effect(p =>
        {
            p.MaxParticles = 500;
            p.EmissionRate = 400f;
            // A short looping cycle makes the measured steps cross many cycle ends, so restarting
            // and bursting are measured as well.
            p.Duration = 0.5f;
            p.AddBurst(0f, 20);
            p.Shape = ParticleShape.Cone;
            p.GravityModifier = 0.5f;
            p.Drag = 0.3f;
            p.FadeOut = true;
            p.EndColor = Color.Yellow;
            p.SetStartColors(Color.Red, Color.Green, Color.Blue);
            p.StartLifetime = new Vector2(0.2f, 0.8f);
            p.SimulationSpace = ParticleSimulationSpace.Local;
        });
        ps.Play();
        // 2 s of warm-up outlast the longest life of 0.8 s, so the population has levelled off and
        // first-use allocations are over before counting starts.
        for (int i = 0; i < 120; i++) ps.Simulate(Dt);

        // Counts this thread only, so tests running in parallel on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            ps.Simulate(Dt);
            if (i % 100 == 0) ps.Emit(10);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without living particles the zero above would prove nothing.
        Assert.True(ps.ParticleCount > 0);
    }
}
