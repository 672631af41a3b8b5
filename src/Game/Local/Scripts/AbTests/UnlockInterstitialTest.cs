/// <summary>After how many levels interstitials unlock, by case (a retired test).</summary>
public sealed class UnlockInterstitialTest : IAbTestUnit
{
    public enum Names
    {
        V1_0 = 0,
        V1_1 = 1,
        V2_0 = 2,
        V2_1 = 3,
        V2_3 = 4,
        V3_1 = 5,
        V3_3 = 6,
        V4_1 = 7,
        V4_3 = 8,
    }

    public UnlockInterstitialTest()
    {
        DefaultCase = Names.V4_3.ToString();
        Cases = [Names.V4_1.ToString(), Names.V4_3.ToString()];
        AssignedCase = DefaultCase;
        // Sets Index as well as the name: without this call Index would start at 0, the value of
        // V4_1, while the default V4_3 stands for 2.
        Assign(DefaultCase);
    }

    public LocalAbTests.Names Name => LocalAbTests.Names.UnlockInterstitial;

    public string DefaultCase { get; }

    public string AssignedCase { get; private set; }

    public string[] Cases { get; }

    /// <summary>0 for "V4_1", otherwise 2.</summary>
    public int Index { get; private set; }

    /// <summary>
    /// The name is not checked against Cases: "V4_3", an empty string or an old name such as "V2_0"
    /// all give 2.
    /// </summary>
    public void Assign(string value)
    {
        AssignedCase = value;
        Index = value == Names.V4_1.ToString() ? 0 : 2;
    }
}
