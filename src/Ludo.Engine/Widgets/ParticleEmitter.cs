using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

/// <summary>One live particle of an emitter, in the emitter's local space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public bool Alive;
}

/// <summary>
/// Throws small sprites (sparks, stars, confetti) from its position. Particles live in a fixed pool, so a running
/// emitter allocates nothing per frame.
/// </summary>
public class ParticleEmitter : Node
{
    private readonly Particle[] _pool;
    private double _emitDebt;
    private uint _seed = 2463534242;

    public ParticleEmitter(string name = "", int capacity = 128) : base(name) { _pool = new Particle[capacity]; }

    public string? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Particles emitted per second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; } = 30;
    public float Lifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 60;
    public float MaxSpeed { get; set; } = 180;
    public float StartSize { get; set; } = 10;
    public Vector2 Gravity { get; set; } = new(0, 200);
    public bool Emitting { get; set; } = true;
    public ReadOnlySpan<Particle> Particles => _pool;

    /// <summary>Emits a number of particles at once.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update(double deltaTime)
    {
        float dt = (float)deltaTime;
        if (Emitting && Rate > 0)
        {
            _emitDebt += Rate * deltaTime;
            while (_emitDebt >= 1) { _emitDebt -= 1; Spawn(); }
        }
        for (int i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Spawn()
    {
        for (int i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (p.Alive) continue;
            float angle = NextFloat() * MathF.Tau;
            float speed = MinSpeed + (MaxSpeed - MinSpeed) * NextFloat();
            p = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = Lifetime * (0.7f + 0.6f * NextFloat()),
                Size = StartSize,
                Alive = true,
            };
            return;
        }
    }

    // Decorative randomness only: a small xorshift keeps the emitter allocation-free and repeatable.
    private float NextFloat()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
