namespace GumLab.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over one fixed step (uses the mass).</summary>
    Force = 0,

    /// <summary>An acceleration in m/s², acting over one fixed step (ignores the mass).</summary>
    Acceleration = 5,

    /// <summary>An impulse in N·s, at once (uses the mass).</summary>
    Impulse = 1,

    /// <summary>A change of velocity in m/s, at once (ignores the mass).</summary>
    VelocityChange = 2,
}
