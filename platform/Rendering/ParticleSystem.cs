/*
 * Emits a burst of particles and moves them until they die. Play only arms the system and
 * registers it with the engine's ParticleRunner; the runner's Update then calls Advance, which
 * counts down the delay, calls Emit once, and on later calls ages and moves the particles. When
 * Advance returns false, the runner drops the system from its list. Settings are read live, while
 * the scale is captured at emission and used for the rest of the burst.
 */
using System.Numerics;

namespace Boonjar.Platform;

/// <summary>
/// A small burst emitter. Particles live in world space around where the system was played; the object's
/// scale scales their speed and size. When every particle has ended the object switches itself off
/// (when <see cref="disableWhenFinished"/> is set), which is what frees a pooled effect.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Spin, Angle;
    }

    // Settings
    public Sprite sprite;
    public int burstCount = 12;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Emission direction in degrees (90 = up) and the full spread around it.</summary>
    public float direction = 90f, spread = 360f;
    public float gravity = -4f;
    public float lifeMin = 0.4f, lifeMax = 0.8f;
    public float sizeStart = 0.3f, sizeEnd = 0.05f;
    public Color colorStart = Color.white, colorEnd = new(1, 1, 1, 0);
    public float spawnRadius = 0.1f;
    public float drag = 1.5f;
    public float spinMax = 180f;
    /// <summary>Seconds after Play before the burst is emitted.</summary>
    public float startDelay;
    public int sortingOrder = 50;
    public bool disableWhenFinished = true;

    private Particle[] _particles = Array.Empty<Particle>();
    /// <summary>
    /// Live particles fill slots 0 to _alive - 1, in no fixed order; anything beyond is stale and
    /// kept out of Particles.
    /// </summary>
    private int _alive;
    private float _delayLeft;
    private bool _pendingBurst;
    private float _scale = 1f;
    private bool _playing;

    public bool isPlaying => _playing;
    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public float Scale => _scale;
    public int PlayCount { get; private set; }

    protected internal override void OnAttached() => _particles = new Particle[Math.Max(1, burstCount)];

    public void Play()
    {
        if (!gameObject.activeInHierarchy) return;
        PlayCount++;
        // The buffer only grows, so replaying a burst of the same or smaller size allocates
        // nothing.
        if (_particles.Length < burstCount) _particles = new Particle[burstCount];
        _alive = 0;
        _playing = true;
        _pendingBurst = true;
        _delayLeft = startDelay;
        engine.Particles.Add(this);
    }

    /// <summary>
    /// Only clears state: the runner drops the system at its next Update, when Advance sees
    /// _playing is false, and the object stays active.
    /// </summary>
    public void Stop()
    {
        _playing = false;
        _alive = 0;
    }

    private void Emit()
    {
        var rng = engine.Particles.Random;
        var origin = transform.position;
        _scale = MathF.Abs(transform.lossyScale.X);
        for (int i = 0; i < burstCount; i++)
        {
            // Centres the spread on direction: with 90 and 360, a random value of 0.75 gives 90 +
            // 0.25 * 360 = 180 degrees, which points left.
            float ang = (direction + (rng.Value - 0.5f) * spread) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float speed = (speedMin + (speedMax - speedMin) * rng.Value) * _scale;
            _particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + dir * (spawnRadius * _scale * rng.Value),
                Velocity = dir * speed,
                Life = lifeMin + (lifeMax - lifeMin) * rng.Value,
                Spin = (rng.Value * 2f - 1f) * spinMax,
                Angle = rng.Value * 360f,
            };
        }
        _alive = burstCount;
    }

    /// <summary>Advances the particles; returns false when the system is done.</summary>
    internal bool Advance(float dt)
    {
        if (!_playing || IsDestroyed || !gameObject.activeInHierarchy) { _playing = false; return false; }
        if (_pendingBurst)
        {
            // With a delay of 0.1 and steps of 0.04 the burst comes on the third call; with no
            // delay, on the first. New particles start ageing one call later.
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            _pendingBurst = false;
            Emit();
            return true;
        }
        // Clamped at zero so that a long step stops particles instead of reversing them. A drag of
        // 1.5 over 0.1 s keeps 0.85 of the velocity.
        float damp = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Fills the gap with the last live particle, then steps i back so the moved one is
                // also advanced in this pass.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = p.Velocity * damp + new Vector2(0, gravity * _scale * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            float t = p.Age / p.Life;
            p.Size = (sizeStart + (sizeEnd - sizeStart) * t) * _scale;
        }
        if (_alive > 0) return true;
        _playing = false;
        if (disableWhenFinished) gameObject.SetActive(false);
        return false;
    }

    public Color ColorAt(in Particle p) => Color.Lerp(colorStart, colorEnd, p.Age / p.Life);

    /// <summary>
    /// Copies settings only, so the clone starts idle with its own buffer. A new setting must be
    /// added here or clones get its default.
    /// </summary>
    protected internal override Component CloneFor(GameObject target, CloneMap map) => new ParticleSystem
    {
        sprite = sprite, burstCount = burstCount, speedMin = speedMin, speedMax = speedMax, direction = direction,
        spread = spread, gravity = gravity, lifeMin = lifeMin, lifeMax = lifeMax, sizeStart = sizeStart,
        sizeEnd = sizeEnd, colorStart = colorStart, colorEnd = colorEnd, spawnRadius = spawnRadius, drag = drag,
        spinMax = spinMax, startDelay = startDelay, sortingOrder = sortingOrder, disableWhenFinished = disableWhenFinished,
    };
}

/// <summary>Advances every playing particle system once a frame.</summary>
public sealed class ParticleRunner
{
    private readonly List<ParticleSystem> _playing = new(64);
    internal Services.GameRandom Random { get; } = new(12345);

    public IReadOnlyList<ParticleSystem> Playing => _playing;

    internal void Add(ParticleSystem ps)
    {
        // Playing again while still listed must not add a second entry, or the system would
        // advance twice per frame.
        if (!_playing.Contains(ps)) _playing.Add(ps);
    }

    internal void Update(float dt)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].Advance(dt)) _playing.RemoveAt(i);
    }
}
