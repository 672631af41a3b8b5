/// <summary>Whether joint limits scale with each part's durability.</summary>
public sealed class JointStrengthTest : FlagTestUnit<JointStrengthTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    /// <summary>
    /// On is both the default and the on case, so the unit starts active; assigning a text other
    /// than "On" turns it off.
    /// </summary>
    public JointStrengthTest()
        : base(Names.On, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.JointStrength;
}
