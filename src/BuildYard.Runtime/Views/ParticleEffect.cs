using System.Numerics;

namespace BuildYard.Runtime.Views;

/// <summary>
/// A particle emitter: a burst at start plus a steady rate for its duration, particles flying out in a cone
/// under gravity, growing or shrinking and fading between two colours. Simulated in game time in a fixed
/// pool, so steady frames allocate nothing.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
        public float Angle;
    }

    Particle[] pool = [];
    float emitted;
    float elapsed;
    Random random = new(1);

    public int MaxParticles { get; set; } = 64;
    public int Burst { get; set; } = 16;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 3f;
    public float SpeedJitter { get; set; } = 0.5f;
    /// <summary>Direction of emission in degrees (90 is up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    public float Gravity { get; set; } = -4f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>A sprite to draw each particle with; empty draws round dots.</summary>
    public string Sprite { get; set; } = "";
    public int SortingOrder { get; set; } = 50;
    public bool PlayOnStart { get; set; }
    /// <summary>Removes the effect's object once it has stopped and its last particle is gone.</summary>
    public bool DestroyWhenDone { get; set; } = true;
    public int Seed { get; set; } = 1;

    public bool IsPlaying { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, Count);

    protected internal override void SetUp()
    {
        pool = new Particle[Math.Max(1, MaxParticles)];
        random = new Random(Seed);
    }

    protected internal override void Start()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    public void Play()
    {
        if (pool.Length == 0) SetUp();
        IsPlaying = true;
        elapsed = 0;
        emitted = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Step()
    {
        var dt = World.Clock.DeltaTime;
        if (IsPlaying)
        {
            elapsed += dt;
            emitted += Rate * dt;
            while (emitted >= 1f) { Emit(); emitted -= 1f; }
            if (!Loop && elapsed >= Duration) IsPlaying = false;
        }
        for (var i = 0; i < Count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--Count];
                i--;
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!IsPlaying && Count == 0 && DestroyWhenDone && elapsed > 0) World.Destroy(SceneObject);
    }

    /// <summary>Colour and size of a particle at its age, for drawing.</summary>
    public void Appearance(in Particle p, out Color4 color, out float size)
    {
        var t = p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime;
        color = Color4.Lerp(StartColor, EndColor, t);
        size = StartSize + (EndSize - StartSize) * t;
    }

    void Emit()
    {
        if (Count >= pool.Length) return;
        var angle = (Direction + (random.NextSingle() - 0.5f) * Spread) * MathF.PI / 180f;
        var speed = Speed * (1f + (random.NextSingle() - 0.5f) * 2f * SpeedJitter);
        var origin = Transform.Position;
        pool[Count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Lifetime * (0.7f + 0.6f * random.NextSingle()),
            Size = 1f,
            Spin = (random.NextSingle() - 0.5f) * 360f,
        };
    }
}
