namespace GumLab.Desktop.Tests.Host;

/// <summary>The contact sheet's labels fit their cells: smaller text first, then a shortened name.</summary>
public sealed class ContactSheetLabelTests
{
    // A font whose glyphs are 0.6 of their size wide.
    private static float Measure((string Text, int Size) label) => label.Text.Length * label.Size * 0.6f;

    [Theory]
    [InlineData("5  Platforms", 400f, "5  Platforms", 28)]
    [InlineData("5  Platforms", 150f, "5  Platforms", 20)]
    [InlineData("2  SpikePit", 90f, "2  SpikePit", 12)]
    [InlineData("24  MachineRoom", 90f, "24  Machin..", 12)]
    [InlineData("24  MachineRoom", 10f, "..", 12)]
    public void FitLabel_NarrowCell_ShrinksThenShortens(string text, float room, string shown, int size)
    {
        (string fitted, int fittedSize) = ContactSheet.FitLabel(text, room, Measure);

        Assert.Equal((shown, size), (fitted, fittedSize));
        if (fitted != "..") Assert.True(Measure((fitted, fittedSize)) <= room);
    }
}
