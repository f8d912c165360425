using System.Numerics;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// A simple 2D particle system: while emission is on it spawns <see cref="rateOverTime"/> particles
/// per second at its object (inside <see cref="shapeRadius"/>), each flying off at
/// <see cref="startSpeed"/> within <see cref="spreadAngle"/> of <see cref="direction"/> and living
/// <see cref="startLifetime"/> seconds, its colour going from the first to the second life colour.
/// Simulated once per frame before drawing with the runtime's random numbers; the particle buffer
/// grows to its high-water mark and is then reused.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] particles = new Particle[16];
    private int live;
    private float emitDebt;
    private bool playing;
    private bool startedPlaying;

    public bool playOnAwake = true;
    /// <summary>The emission switch; switching it off lets the living particles finish.</summary>
    public bool emissionEnabled = true;
    public float rateOverTime = 10f;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = Color.White;
    public int maxParticles = 1000;
    public float shapeRadius;

    /// <summary>When set, particles start anywhere in a box of this size centred on the emitter (instead of the circle).</summary>
    public Vector2 shapeBox;
    public Vector2 direction = Vector2.UnitY;
    /// <summary>Full angle in degrees around <see cref="direction"/>; 360 sprays every way.</summary>
    public float spreadAngle = 360f;
    public Vector2 gravity;
    /// <summary>World-space particles stay where they were born when the emitter moves.</summary>
    public bool worldSpace = true;
    public Sprite? sprite;

    public bool isPlaying => playing;
    public bool isEmitting => playing && emissionEnabled;
    public int particleCount => live;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    public void Play()
    {
        playing = true;
        startedPlaying = true;
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear()
    {
        live = 0;
        emitDebt = 0f;
    }

    /// <summary>Spawns particles now, whether or not emission is on.</summary>
    public void Emit(int n)
    {
        var rng = Runtime.Random;
        var origin = Transform.Position2D;
        for (var i = 0; i < n; i++)
        {
            Spawn(rng, origin);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && !startedPlaying)
        {
            Play();
        }
    }

    internal void Simulate(float dt, Rng rng)
    {
        var origin = Transform.Position2D;
        if (dt > 0f)
        {
            var w = 0;
            for (var i = 0; i < live; i++)
            {
                ref var p = ref particles[i];
                p.age += dt;
                if (p.age >= p.lifetime)
                {
                    continue;
                }
                p.velocity += gravity * dt;
                p.position += p.velocity * dt;
                particles[w++] = p;
            }
            live = w;
        }
        if (!playing || !emissionEnabled || rateOverTime <= 0f || dt <= 0f)
        {
            return;
        }
        emitDebt += rateOverTime * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Spawn(rng, origin);
        }
    }

    private void Spawn(Rng rng, Vector2 origin)
    {
        if (live >= maxParticles)
        {
            return;
        }
        if (live == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(Math.Max(maxParticles, 1), particles.Length * 2));
        }
        var baseAngle = MathF.Atan2(direction.Y, direction.X);
        var angle = baseAngle + (rng.Value - 0.5f) * spreadAngle * MathUtil.Deg2Rad;
        var offset = shapeBox != Vector2.Zero
            ? new Vector2((rng.Value - 0.5f) * shapeBox.X, (rng.Value - 0.5f) * shapeBox.Y)
            : shapeRadius > 0f ? rng.InsideUnitCircle() * shapeRadius : Vector2.Zero;
        particles[live++] = new Particle
        {
            position = worldSpace ? origin + offset : offset,
            velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed,
            age = 0f,
            lifetime = MathF.Max(startLifetime, 1e-4f),
            size = startSize,
        };
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) =>
        startColor * Color.LerpUnclamped(colorOverLifetimeStart, colorOverLifetimeEnd, Math.Clamp(p.age / p.lifetime, 0f, 1f));

    /// <summary>World position of a particle.</summary>
    public Vector2 WorldPosition(in Particle p) => worldSpace ? p.position : Transform.TransformPoint(p.position);

    public override Rect bounds
    {
        get
        {
            var c = Transform.Position2D;
            float minX = c.X, minY = c.Y, maxX = c.X, maxY = c.Y, s = 0f;
            for (var i = 0; i < live; i++)
            {
                var q = WorldPosition(particles[i]);
                minX = MathF.Min(minX, q.X);
                minY = MathF.Min(minY, q.Y);
                maxX = MathF.Max(maxX, q.X);
                maxY = MathF.Max(maxY, q.Y);
                s = MathF.Max(s, particles[i].size);
            }
            var h = s * 0.5f;
            return new Rect(minX - h, minY - h, maxX - minX + s, maxY - minY + s);
        }
    }

    internal override bool HasContent => live > 0;

    internal override DrawItemKind Kind => DrawItemKind.Particles;

    /// <summary>One living particle.</summary>
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
    }
}
