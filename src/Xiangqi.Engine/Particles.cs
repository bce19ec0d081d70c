/*
 * Simulates a burst of particles that Play creates all at once, replacing any still alive. The
 * host calls Advance each frame while the component is started, active and enabled; it moves the
 * particles and drops expired ones until IsPlaying turns false.
 */
using System.Numerics;

namespace Xiangqi.Engine;

/// <summary>A burst of sparks from the object's position, simulated on the game clock.</summary>
public sealed class ParticleEffect : Component, IAnimated
{
    private List<Particle> particles = [];

    public int Count { get; set; } = 24;

    public float Lifetime { get; set; } = 0.6f;

    public float Speed { get; set; } = 180f;

    public float Size { get; set; } = 18f;

    public float Gravity { get; set; } = -300f;

    public Color Color { get; set; } = new(255, 200, 90);

    /// <summary>Resource path of the particle's texture.</summary>
    public string? TexturePath { get; set; }

    public IReadOnlyList<Particle> Particles => particles;

    public bool IsPlaying => particles.Count > 0;

    public void Play()
    {
        particles.Clear();
        // Read once: particles already flying do not follow the object when it moves.
        var origin = Transform.Position;
        for (var i = 0; i < Count; i++)
        {
            var angle = Random.Range(0f, MathF.PI * 2f);
            var up = Random.Range(0.4f, 1f);
            var speed = Speed * Random.Range(0.5f, 1f);
            // The upward part is at least 0.4, so the vector is never zero and can be normalized.
            var direction = Vector3.Normalize(new Vector3(MathF.Cos(angle), up, MathF.Sin(angle)));
            particles.Add(new Particle { Position = origin, Velocity = direction * speed, Age = 0, Lifetime = Lifetime * Random.Range(0.6f, 1f) });
        }
    }

    public void Advance(float deltaTime)
    {
        // Goes backwards so that RemoveAt does not shift particles still to be visited.
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity += new Vector3(0, Gravity * deltaTime, 0);
            p.Position += p.Velocity * deltaTime;
        }
    }

    /// <summary>
    /// Without a new list the copy would share the original's, and both would advance the same
    /// particles.
    /// </summary>
    protected internal override void AfterCopy() => particles = [];
}

public sealed class Particle
{
    public Vector3 Position { get; set; }

    public Vector3 Velocity { get; set; }

    public float Age { get; set; }

    public float Lifetime { get; set; }

    /// <summary>
    /// Falls from 1 at birth towards 0: age 0.15 of lifetime 0.6 gives 0.75. The check avoids
    /// dividing by zero.
    /// </summary>
    public float Remaining => Lifetime <= 0 ? 0 : 1f - (Age / Lifetime);
}
