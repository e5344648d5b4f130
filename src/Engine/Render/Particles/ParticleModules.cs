using System.Numerics;

namespace Qel.Engine;

public enum ParticleShape { Point, Sphere, Cone }
public enum SimulationSpace { Local, World }

/// <summary>A number of particles emitted at a time after the system's start (in each loop when looping).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colour over a particle's life: keys at 0..1 of its age, linear between them.</summary>
public sealed class ColorGradient
{
    private readonly List<(float T, Color C)> _keys = new();

    public ColorGradient(params (float T, Color C)[] keys)
    {
        foreach (var k in keys) _keys.Add((Math.Clamp(k.T, 0, 1), k.C));
        _keys.Sort((a, b) => a.T.CompareTo(b.T));
    }

    public IReadOnlyList<(float T, Color C)> Keys => _keys;

    public Color Evaluate(float t)
    {
        if (_keys.Count == 0) return Color.White;
        if (t <= _keys[0].T) return _keys[0].C;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t > _keys[i].T) continue;
            var (t0, a) = _keys[i - 1];
            var (t1, b) = _keys[i];
            float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            return new Color(Lerp(a.R, b.R, f), Lerp(a.G, b.G, f), Lerp(a.B, b.B, f), Lerp(a.A, b.A, f));
        }
        return _keys[^1].C;
    }

    private static byte Lerp(byte a, byte b, float f) => (byte)Math.Clamp(MathF.Round(a + (b - a) * f), 0, 255);
}

/// <summary>One live particle. Plain data in one array per system, stepped in one loop.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color StartColor;
}
