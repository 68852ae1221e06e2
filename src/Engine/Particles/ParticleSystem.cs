namespace Kickabout.Engine;

/// <summary>A colour-and-alpha ramp over 0..1 (particle life), linear between keys.</summary>
public sealed class Gradient
{
    public (float t, Color c)[] colorKeys = { (0, Color.white), (1, Color.white) };
    public (float t, float a)[] alphaKeys = { (0, 1f), (1, 1f) };

    public Color Evaluate(float t)
    {
        var c = Sample(colorKeys, t);
        return new Color(c.r, c.g, c.b, SampleAlpha(alphaKeys, t));
    }

    static Color Sample((float t, Color c)[] k, float t)
    {
        if (k.Length == 0) return Color.white;
        if (t <= k[0].t) return k[0].c;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return Color.Lerp(k[i - 1].c, k[i].c, (t - k[i - 1].t) / MathF.Max(1e-6f, k[i].t - k[i - 1].t));
        return k[^1].c;
    }

    static float SampleAlpha((float t, float a)[] k, float t)
    {
        if (k.Length == 0) return 1;
        if (t <= k[0].t) return k[0].a;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return Mathf.Lerp(k[i - 1].a, k[i].a, (t - k[i - 1].t) / MathF.Max(1e-6f, k[i].t - k[i - 1].t));
        return k[^1].a;
    }
}

/// <summary>A curve over 0..1 given by keys, linear or eased between them, times a multiplier.</summary>
public sealed class Curve
{
    public (float t, float v)[] keys = { (0, 1), (1, 1) };
    public bool easeInOut;
    public float multiplier = 1f;

    public static Curve Linear(float from, float to, float multiplier = 1f) => new() { keys = new[] { (0f, from), (1f, to) }, multiplier = multiplier };
    public static Curve EaseInOut(float from, float to, float multiplier = 1f) => new() { keys = new[] { (0f, from), (1f, to) }, easeInOut = true, multiplier = multiplier };
    public static Curve Constant(float v) => new() { keys = new[] { (0f, v), (1f, v) } };

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return multiplier;
        if (t <= keys[0].t) return keys[0].v * multiplier;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].t)
            {
                var u = (t - keys[i - 1].t) / MathF.Max(1e-6f, keys[i].t - keys[i - 1].t);
                if (easeInOut) u = Mathf.SmoothStep(0, 1, u);
                return Mathf.LerpUnclamped(keys[i - 1].v, keys[i].v, u) * multiplier;
            }
        return keys[^1].v * multiplier;
    }
}

public struct Particle
{
    public Vec3 position, velocity;
    public float age, lifetime, size;
    public Color color;
}

/// <summary>
/// CPU particles in world space, drawn as camera-facing quads with the system's material.
/// Emission is on demand (Emit) or continuous per metre the node travels (rateOverDistance).
/// </summary>
public sealed class ParticleSystem : Component
{
    public Material? material;
    public float lifetimeMin = 1, lifetimeMax = 1;
    public float speedMin = 1, speedMax = 1;
    public float sizeMin = 1, sizeMax = 1;
    public float gravityModifier;
    /// <summary>Sphere emitter radius (0 = a point); particles start on or inside it and fly outwards.</summary>
    public float shapeRadius;
    public Color startColor = Color.white;
    public Gradient? colorOverLifetime;
    public Curve? sizeOverLifetime;
    public float rateOverDistance;
    public int maxParticles = 1000;
    /// <summary>Scaled time (true) or the unscaled clock (false).</summary>
    public bool useScaledTime = true;
    public bool emitting = true;
    public BlendMode blend = BlendMode.Additive;

    Particle[] particles = new Particle[64];
    int count;
    Vec3 lastPos;
    bool hasLastPos;
    float distanceCarry;

    /// <summary>Random numbers for particles come from their own generator, so effects never shift the game's shared sequence.</summary>
    static readonly Rng rng = new(99);

    public int particleCount => count;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    /// <summary>Makes room for every particle the system may hold, so no burst in play grows it.</summary>
    public void Reserve()
    {
        if (particles.Length < maxParticles) Array.Resize(ref particles, maxParticles);
    }

    public void Emit(int n) => Emit(n, startColor);

    public void Emit(int n, Color c)
    {
        if (node == null) return;
        var origin = node.position;
        for (int i = 0; i < n && count < maxParticles; i++) Spawn(origin, c);
    }

    void Spawn(Vec3 origin, Color c)
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        if (count >= particles.Length) return;
        var dir = RandomDirection();
        var r = shapeRadius > 0 ? shapeRadius * MathF.Cbrt(rng.Value) : 0;
        particles[count++] = new Particle
        {
            position = origin + dir * r,
            velocity = dir * rng.Range(speedMin, speedMax),
            lifetime = MathF.Max(0.01f, rng.Range(lifetimeMin, lifetimeMax)),
            size = rng.Range(sizeMin, sizeMax),
            color = c,
        };
    }

    static Vec3 RandomDirection()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            var m = v.sqrMagnitude;
            if (m > 1e-4f && m <= 1) return v / MathF.Sqrt(m);
        }
        return Vec3.up;
    }

    public void Clear() { count = 0; hasLastPos = false; distanceCarry = 0; }

    /// <summary>Advances every particle; the host calls it once per frame for each system in the scene.</summary>
    public void Simulate(float scaledDt, float unscaledDt)
    {
        var dt = useScaledTime ? scaledDt : unscaledDt;
        if (rateOverDistance > 0 && node != null)
        {
            var p = node.position;
            if (emitting && hasLastPos && node.activeInHierarchy)
            {
                var d = Vec3.Distance(p, lastPos);
                if (d < 20f) // a teleport is not a trail
                {
                    distanceCarry += d * rateOverDistance;
                    int n = (int)distanceCarry;
                    distanceCarry -= n;
                    for (int i = 0; i < n && count < maxParticles; i++)
                        Spawn(Vec3.Lerp(lastPos, p, (i + 1f) / n), startColor);
                }
            }
            lastPos = p;
            hasLastPos = true;
        }
        if (dt <= 0) return;
        var g = new Vec3(0, -9.81f * gravityModifier * dt, 0);
        for (int i = 0; i < count;)
        {
            ref var q = ref particles[i];
            q.age += dt;
            if (q.age >= q.lifetime) { particles[i] = particles[--count]; continue; }
            q.velocity += g;
            q.position += q.velocity * dt;
            i++;
        }
    }

    /// <summary>Colour and size of a particle now, after the over-life modules.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.age / p.lifetime;
        var c = p.color;
        if (colorOverLifetime != null) c *= colorOverLifetime.Evaluate(t);
        var s = p.size * (sizeOverLifetime?.Evaluate(t) ?? 1f);
        return (c, s);
    }

    internal protected override Component CloneComponent()
    {
        var c = (ParticleSystem)MemberwiseClone();
        c.node = null!;
        c.particles = new Particle[64];
        c.count = 0;
        c.hasLastPos = false;
        return c;
    }
}
