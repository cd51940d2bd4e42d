using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// CPU particles from a fixed pool: a burst at the start of every cycle and a steady rate while playing,
/// plus <see cref="Emit"/> on demand. Simulated once per frame on game time, so a paused game freezes its
/// effects. Once the pool is full new particles are dropped; nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float StandardGravity = 9.81f;
    private Particle[] _particles;
    private int _count;
    private float _cycleTime;
    private float _rateCarry;
    private bool _playOnAwakePending;

    public ParticleSystem() => _particles = new Particle[MaxParticlesDefault];

    public const int MaxParticlesDefault = 256;

    /// <summary>Every enabled particle system on an active object in the running engine; the backend walks it by index.</summary>
    public static RenderList<ParticleSystem> Live => GameEngine.Current.Render.ParticleSystems;

    /// <summary>Pool size; changing it keeps the youngest-listed particles that fit.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (value == _particles.Length)
            {
                return;
            }

            var resized = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_particles, resized, _count);
            _particles = resized;
        }
    }

    /// <summary>Length of one emission cycle in seconds; bursts fire at the start of each.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the object becomes active, from its first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 1.5f;

    public float StartSpeed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount { get; set; }

    /// <summary>Multiple of standard gravity (9.81 down the world Y axis).</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Half-angle in degrees of the cone, around the local forward axis, that particles leave along.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc, across the forward axis, that particles start from.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Size at death as a multiple of the start size (linear over the lifetime).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Fades alpha to zero over the lifetime.</summary>
    public bool FadeOut { get; set; }

    /// <summary>Tints every particle (colour × start colour); its texture, if any, is drawn on each particle.</summary>
    public Material? Material { get; set; }

    /// <summary>Emitting from the cycle's burst and rate; existing particles live on after <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Live particles are showing (they may outlive <see cref="Stop"/>).</summary>
    public bool HasParticles => _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play()
    {
        _playOnAwakePending = false;
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        _playOnAwakePending = false;
        IsPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now, whether playing or not; those beyond the pool are dropped.</summary>
    public void Emit(int count)
    {
        var free = _particles.Length - _count;
        var n = Math.Min(Math.Max(count, 0), free);
        if (n == 0)
        {
            return;
        }

        var world = SimulationSpace == ParticleSimulationSpace.World;
        var matrix = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var random = Engine.Random;
        var cone = Math.Clamp(ShapeAngle, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < n; i++)
        {
            // Uniform over the cone's cap and the start disc.
            var cosTheta = 1f - (random.NextFloat() * (1f - MathF.Cos(cone)));
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
            var phi = random.NextFloat() * MathF.Tau;
            var direction = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
            var r = ShapeRadius * MathF.Sqrt(random.NextFloat());
            var psi = random.NextFloat() * MathF.Tau;
            var position = new Vector3(r * MathF.Cos(psi), r * MathF.Sin(psi), 0f);
            var velocity = direction * StartSpeed;
            if (world)
            {
                position = Vector3.Transform(position, matrix);
                velocity = Vector3.TransformNormal(velocity, matrix);
            }

            ref var p = ref _particles[_count++];
            p.Position = position;
            p.Velocity = velocity;
            p.Age = 0f;
            p.Lifetime = StartLifetime;
            p.StartSize = StartSize;
            p.Color = StartColor;
        }
    }

    /// <summary>Size now: the start size moving towards <see cref="EndSizeMultiplier"/> times it.</summary>
    public float SizeOf(in Particle particle) => particle.StartSize * (1f + ((EndSizeMultiplier - 1f) * particle.NormalizedAge));

    /// <summary>Colour now: start colour, material tint and the fade.</summary>
    public Color ColorOf(in Particle particle)
    {
        var color = Material is { } material ? particle.Color * material.Color : particle.Color;
        return FadeOut ? color.WithAlpha(color.A * (1f - particle.NormalizedAge)) : color;
    }

    /// <summary>Where the particle is in the world, whatever the simulation space.</summary>
    public Vector3 WorldPositionOf(in Particle particle) =>
        SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Vector3.Transform(particle.Position, Transform.LocalToWorldMatrix);

    /// <summary>Advances every particle and the emission by <paramref name="deltaSeconds"/>; the frame calls it with game time.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (deltaSeconds <= 0f)
        {
            return;
        }

        if (_playOnAwakePending)
        {
            _playOnAwakePending = false;
            if (PlayOnAwake)
            {
                Play();
            }
        }

        var gravity = new Vector3(0f, -StandardGravity * GravityModifier * deltaSeconds, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }

        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * deltaSeconds;
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        _cycleTime += deltaSeconds;
        _rateCarry += RateOverTime * deltaSeconds;
        var due = (int)_rateCarry;
        _rateCarry -= due;
        Emit(due);

        if (Duration > 0f && _cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                Emit(BurstCount);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    protected override void Update() => Simulate((float)Engine.Clock.DeltaTime);

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            Engine.Render.ParticleSystems.Add(this);
            _playOnAwakePending = PlayOnAwake;
        }
        else
        {
            Engine.Render.ParticleSystems.Remove(this);
            IsPlaying = false;
            _playOnAwakePending = false;
            _count = 0;
        }
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        _particles = new Particle[_particles.Length];
        _count = 0;
        IsPlaying = false;
        _playOnAwakePending = false;
    }
}
