namespace GumLab.Engine;

/// <summary>Whether a body sweeps its motion between steps. Every continuous mode turns on continuous detection.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
