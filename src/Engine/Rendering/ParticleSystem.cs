using System.Numerics;

namespace Engine;

/// <summary>One live particle. Position and velocity are in the system's simulation space (see
/// <see cref="ParticleSystem.SimulationToDrawSpace"/>); angles in degrees.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Current size (edge of the mesh), after the size-over-lifetime change.</summary>
    public float Size;

    /// <summary>Current colour, after the colour-over-lifetime change.</summary>
    public Color Color;

    /// <summary>Roll about the view axis (canvas) or about the particle's up axis (3D), in degrees.</summary>
    public float Rotation;

    public float AngularVelocity;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

public enum ParticleShape
{
    /// <summary>From a ball of <see cref="ParticleSystem.Radius"/>, flying outward (a circle on a canvas).</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, flying within <see cref="ParticleSystem.ConeAngle"/> of the object's forward (up on a canvas).</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleSystem.BoxSize"/>, flying along the object's forward (up on a canvas).</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (trails, bursts left behind).</summary>
    World,
    /// <summary>Particles move with the emitter (auras).</summary>
    Local,
}

/// <summary>What happens to the object once the system has finished and its last particle died.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A pooled particle emitter simulated by the engine (so effects run headless exactly as in the window);
/// the drawing backend draws <see cref="Particles"/> with <see cref="Mesh"/> and <see cref="Shading"/>.
/// It draws from its own random generator, so cosmetic effects never move the game's random sequence.
/// Simulates in the late update, after tweens and game code have placed the emitter for the frame.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>Canvas pixels per world unit, for gravity on a canvas (matches the default world-canvas pixel size).</summary>
    public const float CanvasPixelsPerUnit = 100f;

    private const float Gravity = 9.81f;
    private static int s_seedCounter;

    private Particle[] _particles = [];
    private int _count;
    private readonly List<ParticleBurst> _bursts = new();
    private Color[] _startColors = [];
    private Random _random;
    private int _seed;
    private int _maxParticles = 1000;
    private float _time;
    private float _emitDebt;
    private bool _playing;
    private bool _pendingStopAction;
    private bool _firstStep;
    private bool _playOnAwake = true;
    private bool _autoPlayed; // started by activation and not stepped yet

    public ParticleSystem()
    {
        _seed = unchecked(0x5EED + Interlocked.Increment(ref s_seedCounter) * 7919);
        _random = new Random(_seed);
    }

    // ---- settings ----

    /// <summary>Seed of the system's own generator; setting it restarts the generator.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    /// <summary>Size of the pool; emission beyond it is dropped. Shrinking it drops the live particles past the new size.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            // Sized now, while the scene is built: an effect built hidden then plays without allocating.
            Array.Resize(ref _particles, _maxParticles);
            _count = Math.Min(_count, _maxParticles);
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Rate emission and scheduled bursts; switching it off stops only the emission and leaves the object and its particles alive.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Drawn by the renderer; off when the game draws the particles its own way.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;
    /// <summary>Plays whenever the object becomes active. Switching it off before the first step also cancels
    /// the play that adding the component to an active object has just started.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set
        {
            _playOnAwake = value;
            if (!value && _autoPlayed) _playing = false;
            _autoPlayed = false;
        }
    }
    public ParticleStopAction StopAction { get; set; }

    /// <summary>Runs on unscaled time, so slow motion does not slow the effect (UI confetti).</summary>
    public bool UseUnscaledTime { get; set; }

    public Vector2 StartLifetime { get; set; } = new(1f, 1f);
    public Vector2 StartSpeed { get; set; } = new(5f, 5f);
    public Vector2 StartSize { get; set; } = new(0.1f, 0.1f);

    /// <summary>Initial roll range in degrees.</summary>
    public Vector2 StartRotation { get; set; }

    /// <summary>Spin range in degrees per second.</summary>
    public Vector2 AngularVelocity { get; set; }

    /// <summary>The colour of every particle unless <see cref="SetStartColors"/> gave a list to pick from.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Each particle's colour moves from its start colour to this one over its life; null keeps it.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Fades each particle to transparent over its life (on top of <see cref="EndColor"/>).</summary>
    public bool FadeOut { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Multiplies standard gravity (9.81 units/s² down; on a canvas, 9.81 × <see cref="CanvasPixelsPerUnit"/> px/s² toward +y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (air drag), so confetti floats instead of falling like stones.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float Radius { get; set; } = 0.5f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Positions, speeds and sizes in reference-canvas pixels (y down), drawn over the UI of the emitter's canvas.
    /// The emitter point is the centre of its <see cref="UIRect"/>, or its transform's x, y without one.</summary>
    public bool CanvasSpace { get; set; }

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;
    public ShadingMode Shading { get; set; } = ShadingMode.Unlit;

    /// <summary>Scheduled bursts within each cycle; a burst at 0 fires on the first step after <see cref="Play"/>.</summary>
    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public ParticleSystem AddBurst(float time, int count)
    {
        _bursts.Add(new ParticleBurst(MathF.Max(0f, time), Math.Max(0, count)));
        return this;
    }

    /// <summary>Particles pick their start colour at random from <paramref name="colors"/> (none: back to <see cref="StartColor"/>).</summary>
    public void SetStartColors(params Color[] colors) => _startColors = (Color[])colors.Clone();

    // ---- state ----

    /// <summary>Playing from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has run its
    /// duration and its last particle died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && EmissionEnabled && (Looping || _time < Duration);

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>The live particles, packed at the front of the pool (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>
    /// Maps simulation space to drawing space: world space for 3D, canvas pixels for <see cref="CanvasSpace"/>.
    /// Identity for world simulation; the emitter's pose for local simulation (sizes are not scaled).
    /// </summary>
    public Matrix4x4 SimulationToDrawSpace
    {
        get
        {
            if (SimulationSpace == ParticleSimulationSpace.World) return Matrix4x4.Identity;
            if (CanvasSpace) return Matrix4x4.CreateTranslation(new Vector3(CanvasOrigin(), 0f));
            return Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        }
    }

    // ---- control ----

    /// <summary>Starts a cycle from time 0; does nothing while already playing.</summary>
    public void Play()
    {
        _autoPlayed = false;
        if (_playing) return;
        EnsurePool();
        _playing = true;
        _time = 0f;
        _emitDebt = 0f;
        _firstStep = true;
        _pendingStopAction = true;
    }

    /// <summary>Stops emitting; live particles live out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as the pool allows.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        EmitterFrame(out Vector3 origin, out Quaternion rotation);
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(origin, rotation);
        _pendingStopAction = true;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, bursts, motion, ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        _autoPlayed = false;
        EnsurePool();
        Integrate(dt);
        if (_playing) RunEmission(dt);
        if (_pendingStopAction && !IsAlive) Finish();
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (!_playOnAwake || _playing) return;
        Play();
        _autoPlayed = true;
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void LateUpdate() =>
        Simulate(UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime);
}
