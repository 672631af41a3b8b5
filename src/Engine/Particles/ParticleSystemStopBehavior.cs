namespace GumLab.Engine;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles die out.</summary>
    StopEmitting = 1,

    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear = 0,
}
