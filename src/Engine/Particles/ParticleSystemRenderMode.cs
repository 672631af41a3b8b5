/*
 * Selects how a ParticleSystemRenderer shows its particles: billboards, stretched, or meshes.
 */
namespace GumLab.Engine;

public enum ParticleSystemRenderMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
}
