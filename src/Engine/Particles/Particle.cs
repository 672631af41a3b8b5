using System.Numerics;

namespace GumLab.Engine;

/// <summary>One live particle (world space unless its system simulates in local space).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;

    /// <summary>Size now (start size times the size-over-lifetime curve).</summary>
    public float size;

    public Color startColor;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>Billboard rotation in degrees.</summary>
    public float rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
