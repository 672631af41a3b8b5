/// <summary>The post-processing profile and gum colours by case (a retired test).</summary>
public sealed class PostProcessTest : TableTestUnit<PostProcessTest.Names, PostProcessTest.Item>
{
    public enum Names
    {
        V1_Current = 0,
        V1_New = 1,
    }

    [Serializable]
    public sealed class Item
    {
        public string Name = string.Empty;
        public VolumeProfile? Data;
        public Color GumColor = Color.white;
        public Color GumPointColor = Color.white;
        public Color GumDustColor = Color.white;
    }

    /// <summary>
    /// The base constructor records V1_New as the assigned case but copies no record, so Data stays
    /// null and the colours stay white until Assign runs.
    /// </summary>
    public PostProcessTest()
        : base(Names.V1_New, Names.V1_Current, Names.V1_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.PostProcess;

    public VolumeProfile? Data { get; private set; }

    public Color GumColor { get; private set; } = Color.white;

    public Color GumPointColor { get; private set; } = Color.white;

    public Color GumDustColor { get; private set; } = Color.white;

    protected override string CaseOf(Item item) => item.Name;

    /// <summary>
    /// The record is null when no item carries the assigned case. Data is then null and the three
    /// colours become default(Color), not the white they start with, so a missing record looks
    /// different from an unassigned unit.
    /// </summary>
    protected override void Copy(Item? record)
    {
        Data = record?.Data;
        GumColor = record?.GumColor ?? default;
        GumPointColor = record?.GumPointColor ?? default;
        GumDustColor = record?.GumDustColor ?? default;
    }
}
