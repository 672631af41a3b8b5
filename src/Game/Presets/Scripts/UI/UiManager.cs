namespace Tessaron;

/// <summary>The level number label and the restart button.</summary>
public sealed class UiManager : Behaviour
{
    public GameObject? resetButton;
    public Text? levelUi;
    public float resetButtonScale = 0.8f;

    /// <summary>The canvas of the display, set by its owner.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>With the level-UI test on: shrinks the restart button and shows the label; off: hides the label.</summary>
    public void Init()
    {
        if (!MainSystem.TryGetTestUnit(out LevelUiTest? unit)) return;
        if (unit.AssignedCase == LevelUiTest.Names.On.ToString())
        {
            if (resetButton is not null) resetButton.transform.localScale = new Vector3(resetButtonScale, resetButtonScale, 1f);
            levelUi?.gameObject.SetActive(true);
        }
        else
        {
            levelUi?.gameObject.SetActive(false);
        }
    }

    public void UpdateLevelNum(int num)
    {
        if (levelUi is not null) levelUi.text = "Lv " + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
