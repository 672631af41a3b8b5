using Tessaron;

/// <summary>
/// Chooses, when the level hands itself over, which variant of a part of the level is used (the full one or the
/// light one, by the light-character A/B test) and registers the chosen variant's completion condition.
/// </summary>
public sealed class FragileSwitch : Behaviour, INeedsLevel<AbstractLevel>
{
    [SerializeField] private GameObject? common;
    [SerializeField] private GameObject? lite;

    private AbstractLevel? level;

    public AbstractLevel? Level => level;

    public void SetLevel(AbstractLevel level)
    {
        this.level = level;
        if (MainSystem.TryGetTestUnit(out LiteFragileTest? test) && test.IsActive)
        {
            Activate(lite);
            Deactivate(common);
        }
        else
        {
            Activate(common);
            Deactivate(lite);
        }
    }

    private void Activate(GameObject? variant)
    {
        if (!variant.Exists()) return;
        variant.SetActive(true);
        ILevelCompleteCondition? condition = variant.GetComponentInChildren<ILevelCompleteCondition>();
        if (condition is not null) level?.AddLevelCompleteCondition(condition);
    }

    private static void Deactivate(GameObject? variant)
    {
        if (variant.Exists()) variant.SetActive(false);
    }
}
