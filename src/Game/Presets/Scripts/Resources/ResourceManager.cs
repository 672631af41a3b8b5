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

    // Every listed clip, read once and kept for the whole game: the set is small, and a clip kept here is not released
    // between the levels, so no level reads one while it plays (a character's first talk, say).
    private AnimationClip?[]? keptAnimations;
    private bool[]? triedAnimations;

    /// <summary>
    /// AnimationsIdle1 becomes the key "AnimationsIdle1", and the first entry with that name gives
    /// the path. The ?? covers only a missing table, since GetPath already returns an empty string
    /// for an unknown name or a null path.
    /// </summary>
    public string GetAnimationPath(AnimationsList animation) => animationsList?.GetPath(animation.ToString()) ?? string.Empty;

    /// <summary>
    /// Reads every clip of the animation table before the first level, so play never reads one, and reads and checks
    /// the data of every spawnable gimmick, so that a spawn only builds.
    /// </summary>
    protected override void Start()
    {
        foreach (AnimationsList animation in Enum.GetValues<AnimationsList>()) LoadAnimation(animation);
        if (prefabsList is null) return;
        for (int i = 0; i < prefabsList.Count; i++)
        {
            string path = prefabsList.GetPath(i);
            if (!string.IsNullOrEmpty(path)) Resources.Prepare(path);
        }
    }

    /// <summary>The clip of <paramref name="animation"/>, read on first use and kept; none when the table names no clip that loads.</summary>
    public AnimationClip? LoadAnimation(AnimationsList animation)
    {
        int count = Enum.GetValues<AnimationsList>().Length;
        keptAnimations ??= new AnimationClip?[count];
        triedAnimations ??= new bool[count];
        int index = (int)animation;
        if (index < 0 || index >= count) return null;
        if (keptAnimations[index] is { } kept && kept.Exists()) return kept;
        // A name whose path loads nothing is not looked up again (the table and the files do not change in play).
        if (triedAnimations[index] && keptAnimations[index] is null) return null;
        triedAnimations[index] = true;
        string path = GetAnimationPath(animation);
        return keptAnimations[index] = string.IsNullOrEmpty(path) ? null : Resources.Load<AnimationClip>(path);
    }

    public string GetSoundPath(SoundsList sound) => soundsList?.GetPath(sound.ToString()) ?? string.Empty;

    /// <summary>
    /// A value with no member behind it, such as (PrefabList)4, becomes the key "4" and normally
    /// matches no entry.
    /// </summary>
    public string GetPrefabPath(PrefabList prefab) => prefabsList?.GetPath(prefab.ToString()) ?? string.Empty;
}
