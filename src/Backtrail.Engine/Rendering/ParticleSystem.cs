using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Rendering;

/// <summary>Where a particle system keeps its particles.</summary>
public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (exhaust, dust).</summary>
    World,

    /// <summary>Particles move with the emitter.</summary>
    Local,
}

/// <summary>
/// A particle system simulated on scaled game time (it stands still at time scale 0). Game code sets
/// <see cref="RateOverTime"/> every frame; at or below 0 it emits nothing. <see cref="Burst"/> emits at once.
/// Particles leave along the object's local <see cref="Direction"/> within <see cref="SpreadAngle"/>, and
/// change size and colour over their life. Storage is allocated when <see cref="MaxParticles"/> is set, never
/// while playing; emissions beyond the maximum are dropped.
/// </summary>
public class ParticleSystem : Component
{
    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _count;
    private int _max;
    private float _carry;
    private uint _random;
    private bool _registered;

    public ParticleSystem() => MaxParticles = 256;

    /// <summary>Particles emitted per second of scaled time; at or below 0 (or not finite) nothing is emitted.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>When false the system emits nothing by rate (bursts still emit); live particles go on.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Fraction (0..1) by which each particle's lifetime and speed vary at random.</summary>
    public float Variation { get; set; } = 0.25f;

    /// <summary>Starting speed in world units per second.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Size (world units across) at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.6f;

    /// <summary>Colour at birth and at death; alpha fades with it.</summary>
    public Color4 StartColor { get; set; } = Color4.White;

    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    /// <summary>Acceleration in world units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone, in degrees (180 is every direction).</summary>
    public float SpreadAngle { get; set; } = 20f;

    /// <summary>Particles start within this distance of the emitter.</summary>
    public float EmitRadius { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Seed of the system's own random sequence, so that runs repeat.</summary>
    public uint Seed
    {
        get => _seed;
        set
        {
            _seed = value == 0 ? 1u : value;
            _random = _seed;
        }
    }

    private uint _seed = 0x9E3779B9u;

    /// <summary>Most particles alive at once; setting it reallocates storage and clears the particles.</summary>
    public int MaxParticles
    {
        get => _max;
        set
        {
            int m = Math.Max(1, value);
            if (m == _max)
                return;
            _max = m;
            _position = new Vector3[m];
            _velocity = new Vector3[m];
            _age = new float[m];
            _life = new float[m];
            _count = 0;
        }
    }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Particles emitted since the system was created; tests read it.</summary>
    public long EmittedTotal { get; private set; }

    /// <summary>Emits <paramref name="count"/> particles at once (negative counts emit none).</summary>
    public void Burst(int count)
    {
        if (count <= 0 || SceneObject == null)
            return;
        var toWorld = SceneObject.LocalToWorld;
        for (int i = 0; i < count && _count < _max; i++)
            EmitOne(toWorld);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _carry = 0;
    }

    /// <summary>Reads particle <paramref name="index"/> (0..<see cref="ParticleCount"/>-1): world position, size and colour.</summary>
    public void GetParticle(int index, in Matrix4x4 localToWorld, out Vector3 worldPosition, out float size, out Color4 color)
    {
        float t = _life[index] > 0 ? Math.Clamp(_age[index] / _life[index], 0f, 1f) : 1f;
        worldPosition = Space == ParticleSpace.World ? _position[index] : Vector3.Transform(_position[index], localToWorld);
        size = StartSize + (EndSize - StartSize) * t;
        color = Color4.Lerp(StartColor, EndColor, t);
    }

    protected override void WhenEnabled()
    {
        if (!_registered)
        {
            _registered = true;
            RenderRegistry.Of(Engine).Particles.Add(this);
        }
    }

    protected override void WhenDisabled()
    {
        if (_registered)
        {
            _registered = false;
            RenderRegistry.Of(Engine).Particles.RemoveSame(this);
        }
    }

    protected override void EveryFrame() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits by rate.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0))
            return;
        var gravity = Gravity;
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // Swap the last one in; order does not matter for drawing soft particles.
                _count--;
                _position[i] = _position[_count];
                _velocity[i] = _velocity[_count];
                _age[i] = _age[_count];
                _life[i] = _life[_count];
                continue;
            }

            _velocity[i] += gravity * dt;
            _position[i] += _velocity[i] * dt;
            i++;
        }

        float rate = RateOverTime;
        if (!Emitting || !(rate > 0) || !float.IsFinite(rate))
        {
            _carry = 0;
            return;
        }

        _carry += rate * dt;
        int n = (int)_carry;
        _carry -= n;
        if (n > 0)
        {
            var toWorld = SceneObject.LocalToWorld;
            for (int i = 0; i < n && _count < _max; i++)
                EmitOne(toWorld);
        }
    }

    private void EmitOne(in Matrix4x4 toWorld)
    {
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        dir = RandomInCone(dir, SpreadAngle * (MathF.PI / 180f));
        float variation = Math.Clamp(Variation, 0f, 1f);
        float speed = StartSpeed * (1f + variation * (NextFloat() * 2f - 1f));
        var offset = EmitRadius > 0 ? RandomUnit() * (EmitRadius * NextFloat()) : Vector3.Zero;
        int k = _count++;
        if (Space == ParticleSpace.World)
        {
            _position[k] = Vector3.Transform(offset, toWorld);
            _velocity[k] = Vector3.Normalize(Vector3.TransformNormal(dir, toWorld)) * speed;
        }
        else
        {
            _position[k] = offset;
            _velocity[k] = dir * speed;
        }

        _age[k] = 0;
        _life[k] = MathF.Max(0.01f, Lifetime * (1f + variation * (NextFloat() * 2f - 1f)));
        EmittedTotal++;
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        if (halfAngle <= 0)
            return axis;
        float cosMax = MathF.Cos(Math.Min(halfAngle, MathF.PI));
        float z = 1f - NextFloat() * (1f - cosMax);
        float phi = NextFloat() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * z + u * (r * MathF.Cos(phi)) + v * (r * MathF.Sin(phi));
    }

    private Vector3 RandomUnit()
    {
        float z = NextFloat() * 2f - 1f;
        float phi = NextFloat() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private float NextFloat()
    {
        // xorshift32: cheap, allocation-free and repeatable from the seed.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
