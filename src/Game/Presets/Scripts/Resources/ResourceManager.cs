/*
 * Turns an enum member into a resource path by using the member's own identifier as the lookup
 * key. Each getter calls ToString on its argument and hands the text to the ResourceList for that
 * kind, which compares names ordinally and caches the hits. A failed lookup shows as an empty
 * string, not as an exception, so callers have to test for it.
 */
namespace Tessaron;

/// <summary>Maps the fixed animation, sound and prefab names to resource paths through three tables.</summary>
public sealed class ResourceManager : Behaviour
{
    /// <summary>
    /// Member spelling is data: the entry in animationsList must carry the same name, case
    /// included, so renaming a member here alone breaks its lookup.
    /// </summary>
    public enum AnimationsList
    {
        AnimationsAngry,
        AnimationsBaseballCatcherIdle,
        AnimationsBaseballUmpireIdle,
        AnimationsBmxRider,
        AnimationsBoudachi,
        AnimationsBoxingIdle,
        AnimationsClapping,
        AnimationsDancingMaraschino,
        AnimationsFight,
        AnimationsFlair,
        AnimationsGangnamStyle,
        AnimationsGiveMoney,
        AnimationsGoalKeeperIdle,
        AnimationsGodFlying,
        AnimationsGoofyRunning,
        AnimationsGuitar,
        AnimationsHanging,
        AnimationsHeadShake,
        AnimationsHeadSpinning,
        AnimationsIdle1,
        AnimationsIdle2,
        AnimationsJumpingJacks,
        AnimationsKneeling,
        AnimationsMeleeAttackCombo,
        AnimationsNeutralIdle,
        AnimationsOverheadSquat,
        AnimationsPeek,
        AnimationsPraying,
        AnimationsPrayingDown,
        AnimationsPunching,
        AnimationsSittingIdle,
        AnimationsSittingPraying,
        AnimationsSitups,
        AnimationsSwingSword,
        AnimationsTalking1,
        AnimationsTalking2,
        AnimationsTalking3,
        AnimationsTalking4,
        AnimationsTreadingWater,
        AnimationsWalk,
    }

    public enum SoundsList
    {
        SoundsLabBreak,
        SoundsLabCannonShot,
        SoundsLabCollisionClay,
        SoundsLabCollisionCommon,
        SoundsLabCollisionMetal,
        SoundsLabCollisionSoft,
        SoundsLabCollisionToy,
        SoundsLabComesOff,
        SoundsLabCompleted,
        SoundsLabExplosion,
        SoundsLabGumEnd,
        SoundsLabGumShrink,
        SoundsLabGumStart,
        SoundsLabHit,
        SoundsLabLightning,
        SoundsLabRemove,
        SoundsLabWave,
    }

    public enum PrefabList
    {
        PrefabsBombLocal,
        PrefabsCannonLocal,
        PrefabsConductorBallLocal,
        PrefabsSuperBallLocal,
    }

    /// <summary>
    /// May be null; the getter for that kind then returns an empty string.
    /// </summary>
    public ResourceList? animationsList;
    public ResourceList? soundsList;
    public ResourceList? prefabsList;

    /// <summary>
    /// AnimationsIdle1 becomes the key "AnimationsIdle1", and the first entry with that name gives
    /// the path. The ?? covers only a missing table, since GetPath already returns an empty string
    /// for an unknown name or a null path.
    /// </summary>
    public string GetAnimationPath(AnimationsList animation) => animationsList?.GetPath(animation.ToString()) ?? string.Empty;

    public string GetSoundPath(SoundsList sound) => soundsList?.GetPath(sound.ToString()) ?? string.Empty;

    /// <summary>
    /// A value with no member behind it, such as (PrefabList)4, becomes the key "4" and normally
    /// matches no entry.
    /// </summary>
    public string GetPrefabPath(PrefabList prefab) => prefabsList?.GetPath(prefab.ToString()) ?? string.Empty;
}
