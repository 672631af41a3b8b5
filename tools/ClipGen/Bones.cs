/*
 * Names the bones by their paths, each built from its parent's, so renaming one bone here carries
 * through to those below it. ClipWriter writes these strings into the clips and also uses them to
 * look up a bone's twist.
 */
namespace GumLab.Tools.ClipGen;

/// <summary>Bone paths of the character prefab, relative to its animator (the prefab root).</summary>
internal static class Bones
{
    public const string PELVIS = "Skeleton/Pelvis";
    public const string CHEST = PELVIS + "/Chest";
    public const string NECK = CHEST + "/Neck";
    public const string HEAD = NECK + "/Head";
    /// <summary>
    /// Takes no rotation keys; ClipWriter targets it for the eye opening.
    /// </summary>
    public const string FACE = HEAD + "/Face";
    public const string UPPER_ARM_L = CHEST + "/UpperArm.L";
    public const string LOWER_ARM_L = UPPER_ARM_L + "/LowerArm.L";
    public const string UPPER_ARM_R = CHEST + "/UpperArm.R";
    public const string LOWER_ARM_R = UPPER_ARM_R + "/LowerArm.R";
    public const string UPPER_LEG_L = PELVIS + "/UpperLeg.L";
    public const string LOWER_LEG_L = UPPER_LEG_L + "/LowerLeg.L";
    public const string UPPER_LEG_R = PELVIS + "/UpperLeg.R";
    public const string LOWER_LEG_R = UPPER_LEG_R + "/LowerLeg.R";
}
