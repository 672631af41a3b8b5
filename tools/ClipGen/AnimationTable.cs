/*
 * Maps each animation name to the clip that plays it, as a plain list that Program turns into the
 * Animations.yaml resource list. Program goes through the entries in order, checks that each clip
 * is the Name of a motion in Motions.All and throws on the first that is not. Several names may
 * share a clip: AnimationsFlair and AnimationsGangnamStyle both play DancingMaraschino.
 */
namespace GumLab.Tools.ClipGen;

/// <summary>Every animation name of the game, in its order, with the clip that plays it.</summary>
internal static class AnimationTable
{
    /// <summary>
    /// Each row becomes one line of the output, in this order. The clip is matched by its exact,
    /// case-sensitive name, so renaming a motion means changing its rows here too.
    /// </summary>
    public static IReadOnlyList<(string Name, string Clip)> Entries { get; } =
    [
        ("AnimationsAngry", "HeadShake"),
        ("AnimationsBaseballCatcherIdle", "Kneeling"),
        ("AnimationsBaseballUmpireIdle", "NeutralIdle"),
        ("AnimationsBmxRider", "SittingIdle"),
        ("AnimationsBoudachi", "NeutralIdle"),
        ("AnimationsBoxingIdle", "Punching"),
        ("AnimationsClapping", "Clapping"),
        ("AnimationsDancingMaraschino", "DancingMaraschino"),
        ("AnimationsFight", "Punching"),
        ("AnimationsFlair", "DancingMaraschino"),
        ("AnimationsGangnamStyle", "DancingMaraschino"),
        ("AnimationsGiveMoney", "Talking2"),
        ("AnimationsGoalKeeperIdle", "Idle2"),
        ("AnimationsGodFlying", "JumpingJacks"),
        ("AnimationsGoofyRunning", "Walk"),
        ("AnimationsGuitar", "Talking3"),
        ("AnimationsHanging", "JumpingJacks"),
        ("AnimationsHeadShake", "HeadShake"),
        ("AnimationsHeadSpinning", "DancingMaraschino"),
        ("AnimationsIdle1", "Idle1"),
        ("AnimationsIdle2", "Idle2"),
        ("AnimationsJumpingJacks", "JumpingJacks"),
        ("AnimationsKneeling", "Kneeling"),
        ("AnimationsMeleeAttackCombo", "Punching"),
        ("AnimationsNeutralIdle", "NeutralIdle"),
        ("AnimationsOverheadSquat", "Kneeling"),
        ("AnimationsPeek", "Talking3"),
        ("AnimationsPraying", "Praying"),
        ("AnimationsPrayingDown", "Praying"),
        ("AnimationsPunching", "Punching"),
        ("AnimationsSittingIdle", "SittingIdle"),
        ("AnimationsSittingPraying", "Praying"),
        ("AnimationsSitups", "SittingIdle"),
        ("AnimationsSwingSword", "Punching"),
        ("AnimationsTalking1", "Talking1"),
        ("AnimationsTalking2", "Talking2"),
        ("AnimationsTalking3", "Talking3"),
        ("AnimationsTalking4", "Talking4"),
        ("AnimationsTreadingWater", "Walk"),
        ("AnimationsWalk", "Walk"),
    ];
}
