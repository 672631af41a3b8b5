namespace GumLab.Engine;

/// <summary>
/// One overlap test of the trigger pass as it was last made: the other shape, the poses both shapes had (as stamps)
/// and the answer. While neither shape has moved or changed, the answer stands.
/// </summary>
internal struct PairMemo
{
    public ColliderShape Other;
    public long OtherStamp;
    public long OwnStamp;
    public bool Overlaps;

    /// <summary>The other shape's collider comes first in the pair (see the trigger pass).</summary>
    public bool OtherFirst;

    /// <summary>This step's test of the same pair has been made (only on a kept answer, while the step's pass runs).</summary>
    public bool Answered;

    /// <summary>
    /// How far the two shapes together may still move before the answer can change: the room the measured answer had,
    /// less what both have moved since; 0 when the answer was not measured with room to spare.
    /// </summary>
    public float Slack;
}
