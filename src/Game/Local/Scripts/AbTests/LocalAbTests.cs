/// <summary>The game's A/B tests; a name's number is the test's index in the stored list.</summary>
public sealed partial class LocalAbTests
{
    public enum Names
    {
        LevelTable = 0,
        AfterPlay = 1,
        DeathColor = 2,
        Calm = 3,
        LevelUi = 4,
        JointStrength = 5,
        GumPoint = 1001,
        CastRadius = 1002,
        DestructionRange = 1003,
        SkipInterstitial = 1004,
        Bloom = 1005,
        ClearUI = 1006,
        Strength = 1007,
        Sound = 1008,
        PostProcess = 1009,
        Skit = 1010,
        DamageFormula = 1011,
        LiteFragile = 1012,
        ElecColor = 1013,
        AutoQuality = 1014,
        UnlockInterstitial = 1015,
    }

    /// <summary>The units of the build, set by the manager.</summary>
    public List<AbTestManager.TestUnit> Units { get; set; } = new();
}
