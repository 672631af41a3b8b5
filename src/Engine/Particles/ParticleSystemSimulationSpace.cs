namespace GumLab.Engine;

/// <summary>Whether live particles move with their system's transform.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move along with the transform.</summary>
    Local = 0,

    /// <summary>Particles stay where they were born.</summary>
    World = 1,
}
