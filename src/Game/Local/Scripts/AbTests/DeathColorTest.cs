/// <summary>Whether broken-off parts take the dead colour.</summary>
public sealed class DeathColorTest : FlagTestUnit<DeathColorTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    /// <summary>
    /// The arguments are the default case, the on case, then the case list; On is the default, so
    /// the unit starts active.
    /// </summary>
    public DeathColorTest()
        : base(Names.On, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.DeathColor;
}
