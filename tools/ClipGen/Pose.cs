using System.Numerics;

namespace GumLab.Tools.ClipGen;

/// <summary>
/// One pose of the character: local Euler rotations in degrees (the engine's Z, X, Y order) of every bone, the
/// pelvis position and the eye opening. Zero rotations are the rest pose (standing, arms down, facing +Z).
/// Signs: X − raises a limb forward, X + bends a knee back or leans the trunk and head forward; Z − swings a
/// left limb out (Z + a right one) and Z + leans the trunk or tilts the head to the character's left; Y + turns
/// to the character's right. Elbows and knees bend about X only (they are hinges).
/// </summary>
internal sealed class Pose
{
    public const float PELVIS_HEIGHT = 0.6f;

    public Vector3 Pelvis;
    public Vector3 Chest;
    public Vector3 Neck;
    public Vector3 Head;
    public Vector3 UpperArmL = new(0, 0, -8);
    public Vector3 LowerArmL = new(-12, 0, 0);
    public Vector3 UpperArmR = new(0, 0, 8);
    public Vector3 LowerArmR = new(-12, 0, 0);
    public Vector3 UpperLegL;
    public Vector3 LowerLegL;
    public Vector3 UpperLegR;
    public Vector3 LowerLegR;
    public Vector3 PelvisPosition = new(0, PELVIS_HEIGHT, 0);

    /// <summary>Turns of the upper arms about their own length (degrees, applied before their Euler rotation): the
    /// elbows are hinges, so a forearm reaches sideways by turning the upper arm.</summary>
    public float UpperArmTwistL;

    public float UpperArmTwistR;

    /// <summary>Eye opening, 0 closed to 1 open.</summary>
    public float Eyes = 1f;
}
