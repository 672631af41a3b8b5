/*
 * Checks word wrapping against fixed results, and that a line passes the width only when it is a
 * single word.
 */
using GumLab.Engine.UI;

namespace GumLab.Engine.Tests.UI;

public sealed class TextWrapTests
{
    /// <summary>
    /// In the second case "  topple it" would be 11 characters with its indent, one over the width,
    /// so "it" gets its own line.
    /// </summary>
    [Theory]
    [InlineData("tie it pull it topple it", 10, "", "tie it\npull it\ntopple it")]
    [InlineData("tie it pull it topple it", 10, "  ", "tie it\n  pull it\n  topple\n  it")]
    [InlineData("first line\nsecond", 40, "  ", "first line\nsecond")]
    [InlineData("a unbreakableword b", 5, "", "a\nunbreakableword\nb")]
    [InlineData("  spaced   out  ", 20, "", "spaced out")]
    public void Wrap_BreaksAtSpaces_WithinTheWidth_ContinuationCounted(string text, int width, string continuation, string wrapped)
    {
        string result = TextWrap.Wrap(text, width, continuation);

        Assert.Equal(wrapped, result);
        Assert.All(result.Split('\n'), l => Assert.True(l.Length <= width || !l.Trim().Contains(' '), $"'{l}' is too long"));
    }
}
