/// <summary>One A/B test of the game: its name, its cases and the case it was given.</summary>
public interface IAbTestUnit
{
    LocalAbTests.Names Name { get; }

    string DefaultCase { get; }

    string AssignedCase { get; }

    string[] Cases { get; }

    void Assign(string value);
}
