namespace GumLab.Engine;

/// <summary>One angle limit of a character joint, in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;
}
