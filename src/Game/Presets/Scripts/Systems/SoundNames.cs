/*
 * Holds the sound names as compile-time strings, which MainSystem.PlaySE passes through
 * SoundChecker, so two requests for one name between clears give one sound and a -1. All repeats
 * the constants by hand, so a new name must be added there too.
 */
namespace Tessaron;

/// <summary>The fixed sound names gameplay passes to <see cref="MainSystem.PlaySE"/>.</summary>
public static class SoundNames
{
    /// <summary>
    /// Constants are copied into the calling code at compile time, so assemblies that use a changed
    /// value must be rebuilt.
    /// </summary>
    public const string Break = "Lab/break";
    public const string PreBreak = "Lab/prebreak";
    public const string CannonShot = "Lab/cannon-shot";
    public const string Explosion = "Lab/explosion";
    public const string Wave = "Lab/wave";
    public const string CollisionCommon = "Lab/collision-common";
    public const string CollisionMetal = "Lab/collision-metal";
    public const string CollisionToy = "Lab/collision-toy";
    public const string CollisionClay = "Lab/collision-clay";
    public const string CollisionSoft = "Lab/collision-soft";
    public const string GumStart = "Lab/gum-start";
    public const string GumEnd = "Lab/gum-end";
    public const string GumShrink = "Lab/gum-shrink";
    public const string Remove = "Lab/remove";
    public const string GumMiss = "Lab/gum-miss";
    public const string Lightning = "Lab/lightning";
    /// <summary>
    /// PlayCompleteTimeline plays this at volume -6 with stopSame set; a -1 result is ignored
    /// there, so the animation still runs.
    /// </summary>
    public const string Completed = "Lab/completed";
    public const string ComesOff = "Lab/comes-off";
    public const string Hit = "Lab/hit";

    /// <summary>Every name, for tools that list them.</summary>
    public static readonly string[] All =
    [
        Break, PreBreak, CannonShot, Explosion, Wave, CollisionCommon, CollisionMetal, CollisionToy, CollisionClay,
        CollisionSoft, GumStart, GumEnd, GumShrink, Remove, GumMiss, Lightning, Completed, ComesOff, Hit,
    ];
}
