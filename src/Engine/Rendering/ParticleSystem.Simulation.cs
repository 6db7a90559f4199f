/*
 * Advances a particle pool by one time step and gives birth to new particles. Simulate calls
 * Integrate, then RunEmission while playing, and last Finish once nothing is alive, so a newborn
 * is first shown unaged and starts moving on the next step. Live particles fill the first _count
 * slots of _particles: a death swaps the last one into the gap, and Spawn appends. Emit reaches
 * Spawn directly, without a step.
 */
using System.Numerics;

namespace Engine;

// The simulation: emitting by rate and bursts from the emitter's shape, then moving, ageing and recolouring the particles.
public sealed partial class ParticleSystem
{
    private void EnsurePool()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    private void Integrate(float dt)
    {
        Vector3 gravity = GravityVector() * dt;
        // Dividing keeps the factor between 0 and 1 however large the step, so drag slows a
        // particle but cannot reverse it: Drag 2 over 0.5 s halves the velocity.
        float drag = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        bool fade = FadeOut;
        bool recolour = EndColor.HasValue;
        Color end = EndColor.GetValueOrDefault();
        float endSize = EndSizeMultiplier;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i steps back so that it is aged in
                // this step too.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            // Colour and size are worked out from the start values, so changes do not build up:
            // size 2 with an end multiplier of 0.5 is 1.5 at half life.
            Color c = recolour ? Color.Lerp(p.StartColor, end, t) : p.StartColor;
            p.Color = fade ? c with { A = c.A * (1f - t) } : c;
            p.Size = p.StartSize * (1f + (endSize - 1f) * t);
        }
    }

    private Vector3 GravityVector()
    {
        if (GravityModifier == 0f) return Vector3.Zero;
        if (CanvasSpace) return new Vector3(0f, GravityModifier * Gravity * CanvasPixelsPerUnit, 0f);
        var down = new Vector3(0f, -GravityModifier * Gravity, 0f);
        // Local particles are turned by the emitter's rotation when drawn; undoing it here keeps
        // them falling straight down in the world.
        return SimulationSpace == ParticleSimulationSpace.Local
            ? Vector3.Transform(down, Quaternion.Inverse(Transform.Rotation))
            : down;
    }

    private void RunEmission(float dt)
    {
        float duration = MathF.Max(Duration, 0f);
        float from = _time, to = _time + dt;
        bool emit = EmissionEnabled;
        int spawn = 0;

        if (emit && EmissionRate > 0f)
        {
            float span = Looping ? dt : MathF.Max(0f, MathF.Min(to, duration) - from);
            // Fractions of a particle carry over between steps: at 10 per second and 0.04 s steps
            // the debt goes 0.4, 0.8, 1.2, which spawns one and keeps 0.2.
            _emitDebt += EmissionRate * span;
            spawn = (int)_emitDebt;
            _emitDebt -= spawn;
        }
        if (emit && _bursts.Count > 0) spawn += DueBursts(from, to, duration);
        _firstStep = false;

        if (Looping && duration > 0f)
        {
            to %= duration;
        }
        else if (!Looping && to >= duration)
        {
            // The cycle is over: the system plays on only while its particles live.
            to = duration;
            if (_count == 0 && spawn == 0) _playing = false;
        }
        _time = to;

        if (spawn > 0)
        {
            EmitterFrame(out Vector3 origin, out Quaternion rotation);
            for (int i = 0; i < spawn && _count < _particles.Length; i++) Spawn(origin, rotation);
        }
    }

    /// <summary>Particles of the bursts whose times fall in [from, to) of the cycle, over cycle wraps when looping.</summary>
    private int DueBursts(float from, float to, float duration)
    {
        int total = 0;
        if (!Looping || duration <= 0f)
        {
            // The first-step exception lets a one-shot of duration 0 fire its burst at 0; later
            // steps start at the duration and must not fire an end burst again.
            if (from >= duration && !_firstStep) return 0;
            // A burst at the very end of the cycle still fires when the cycle completes.
            foreach (ParticleBurst b in _bursts)
                if (b.Time <= duration && b.Time >= from && (b.Time < to || to >= duration)) total += b.Count;
            return total;
        }
        float lo = from;
        // Each pass covers one cycle: a step from 4.9 to 5.2 with duration 5 checks [4.9, 5), then
        // [0, 0.2). The cap of 16 bounds the work when a step spans many cycles.
        for (int cycle = 0; cycle < 16 && lo < to; cycle++)
        {
            float hi = MathF.Min(to, duration);
            foreach (ParticleBurst b in _bursts)
                if (b.Time >= lo && b.Time < hi) total += b.Count;
            to -= duration;
            lo = 0f;
        }
        return total;
    }

    private void Finish()
    {
        // Reset before acting, so the action runs once until Play or Emit arms it again.
        _pendingStopAction = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: GameObject.Destroy(GameObject); break;
        }
    }

    /// <summary>
    /// Gives the birth point and rotation in simulation space. Local 3D uses the identity because
    /// SimulationToDrawSpace adds the pose later; on a canvas that matrix only translates, so
    /// rotation has to be applied at birth.
    /// </summary>
    private void EmitterFrame(out Vector3 origin, out Quaternion rotation)
    {
        if (CanvasSpace)
        {
            origin = SimulationSpace == ParticleSimulationSpace.Local ? Vector3.Zero : new Vector3(CanvasOrigin(), 0f);
            rotation = Transform.Rotation;
            return;
        }
        if (SimulationSpace == ParticleSimulationSpace.Local)
        {
            origin = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        origin = Transform.Position;
        rotation = Transform.Rotation;
    }

    private Vector2 CanvasOrigin()
    {
        if (GameObject.GetComponent<UIRect>() is { } rect) return rect.CanvasRect.Center;
        Vector3 p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The caller must make sure a slot is free. The order of random draws here and in ShapePoint
    /// decides what a seed produces, so reordering them changes seeded effects.
    /// </summary>
    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        ShapePoint(out Vector3 offset, out Vector3 direction);
        if (CanvasSpace)
        {
            // Shapes are built facing +z; on a canvas that axis is the emitter's up seen on the screen
            // (up the screen, -y, unless the emitter is rolled) and +x stays to its right.
            Vector3 up3 = Vector3.Transform(Vector3.UnitY, rotation);
            var axis = new Vector2(up3.X, -up3.Y);
            // An unrolled emitter gives axis (0, -1) and right (1, 0), so offset x 3, z 2 lands 3
            // right and 2 up. An up vector pointing at the viewer leaves nothing to normalise,
            // hence the default.
            axis = axis.LengthSquared() > 1e-8f ? Vector2.Normalize(axis) : new Vector2(0f, -1f);
            var right = new Vector2(-axis.Y, axis.X);
            Vector2 o = right * offset.X + axis * offset.Z;
            Vector2 d = right * direction.X + axis * direction.Z;
            offset = new Vector3(o, 0f);
            direction = new Vector3(d, 0f);
        }
        else
        {
            offset = Vector3.Transform(offset, rotation);
            direction = Vector3.Transform(direction, rotation);
        }

        // Slots are reused, so each field has to be written here or a dead particle's value would
        // show through.
        ref Particle p = ref _particles[_count++];
        p.Position = origin + offset;
        p.Velocity = direction * Range(StartSpeed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Range(StartLifetime));
        p.StartSize = Range(StartSize);
        p.Size = p.StartSize;
        p.StartColor = _startColors.Length > 0 ? _startColors[_random.Next(_startColors.Length)] : StartColor;
        p.Color = p.StartColor;
        p.Rotation = Range(StartRotation);
        p.AngularVelocity = Range(AngularVelocity);
    }

    /// <summary>A start offset and unit direction in the emitter's frame, forward being +z.</summary>
    private void ShapePoint(out Vector3 offset, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float cosMax = MathF.Cos(MathX.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
                // Picking the cosine evenly spreads directions evenly over the cap; picking the
                // angle evenly would crowd them around the axis.
                float cosT = 1f - _random.NextSingle() * (1f - cosMax);
                float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float phi = _random.NextSingle() * MathF.Tau;
                direction = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
                // The square root evens out the disc: a sample of 0.25 gives half the radius,
                // which holds a quarter of the area.
                float r = Radius * MathF.Sqrt(_random.NextSingle());
                float phi2 = _random.NextSingle() * MathF.Tau;
                offset = new Vector3(r * MathF.Cos(phi2), r * MathF.Sin(phi2), 0f);
                return;
            }
            case ParticleShape.Box:
                direction = Vector3.UnitZ;
                offset = new Vector3(
                    (_random.NextSingle() - 0.5f) * BoxSize.X,
                    (_random.NextSingle() - 0.5f) * BoxSize.Y,
                    (_random.NextSingle() - 0.5f) * BoxSize.Z);
                return;
            default:
            {
                if (CanvasSpace)
                {
                    // On a canvas the ball is a circle in the screen plane (x, and z that becomes screen y).
                    float a = _random.NextSingle() * MathF.Tau;
                    direction = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    offset = direction * (Radius * MathF.Sqrt(_random.NextSingle()));
                    return;
                }
                float z = _random.NextSingle() * 2f - 1f;
                float phi = _random.NextSingle() * MathF.Tau;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                direction = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
                // Volume grows with the cube of the radius, so a sample of 0.125 gives half the
                // radius.
                offset = direction * (Radius * MathF.Cbrt(_random.NextSingle()));
                return;
            }
        }
    }

    /// <summary>
    /// Uses up a random sample even when X equals Y; (2, 6) with a sample of 0.25 gives 3.
    /// </summary>
    private float Range(Vector2 range) => range.X + (range.Y - range.X) * _random.NextSingle();
}
