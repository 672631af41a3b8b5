/*
 * Checks Desire, which keeps a level for each member of an enumeration and lets Update raise it by
 * growth rate times elapsed seconds. MaximumDesire and MaximumDesireValue give the highest level,
 * and Check tells whether it has reached 1. The tests mostly use steps such as 0.5 and 0.25, which
 * floats hold exactly, so levels can be compared without a tolerance.
 */
using Tessaron;

namespace GumLab.Game.Tests.Background;

public class DesireTests
{
    /// <summary>Declared out of numeric order, with a negative value, to show the accumulator sorts by number.</summary>
    private enum Wish
    {
        Late = 5,
        Early = 1,
        /// <summary>
        /// Enum.GetValues sorts by unsigned magnitude and would put -3 last, so this member tells
        /// that order from the true numeric one.
        /// </summary>
        Negative = -3,
    }

    private enum Single
    {
        Only = 0,
    }

    [Theory]
    [InlineData(1f, 1, 1)]
    [InlineData(0.25f, 4, 4)]
    [InlineData(0.5f, 2, 2)]
    public void DefaultKind_ReachesTheThresholdAfterExactlyOneSecond(float step, int steps, int firstTrue)
    {
        // Without options a kind starts at 0 and grows by 1 per second: four steps of 0.25 give
        // 0.25, 0.5, 0.75 and 1, and only the last passes Check.
        var desire = new Desire<Single>();
        for (int i = 1; i <= steps; i++)
        {
            desire.Update(step);
            Assert.Equal(i >= firstTrue, desire.Check());
        }

        Assert.Equal(1f, desire.MaximumDesireValue);
    }

    [Fact]
    public void KindGrowingATenthPerSecond_SetAtOnce_ReachesTheThresholdAfterTenSeconds()
    {
        var desire = new Desire<Single>();
        desire.Update(0.5f);
        // The final true applies the initial value at once and discards the 0.5 already gathered.
        // If that were kept, the threshold would come after about five seconds instead of ten.
        desire.SetOptions(Single.Only, new Desire<Single>.DesireOptions(0f, 0.1f), true);
        for (int second = 1; second <= 10; second++)
        {
            desire.Update(1f);
            Assert.Equal(second == 10, desire.Check());
        }
    }

    [Fact]
    public void EqualLevels_TheLowerNumberIsTheWish_WhateverTheDeclarationOrder()
    {
        var desire = new Desire<Wish>();
        desire.Update(0.5f);
        // All three kinds stand at 0.5, so the lowest number, -3, decides.
        Assert.Equal(Wish.Negative, desire.MaximumDesire);

        // Puts Negative back to 0 with no growth. The other two reach 1 together, and Early (1)
        // wins over Late (5).
        desire.SetOptions(Wish.Negative, new Desire<Wish>.DesireOptions(0f, 0f), true);
        desire.Update(0.5f);
        Assert.Equal(Wish.Early, desire.MaximumDesire);
        Assert.Equal(1f, desire.MaximumDesireValue);

        // Late keeps its level of 1 and grows by 4 per second: 1 + 4 × 0.25 = 2, ahead of Early at
        // 1.25.
        desire.SetOptions(Wish.Late, new Desire<Wish>.DesireOptions(0f, 4f), false);
        desire.Update(0.25f);
        Assert.Equal(Wish.Late, desire.MaximumDesire);
        Assert.Equal(2f, desire.MaximumDesireValue);
    }

    [Fact]
    public void ClearDesire_SetsTheLevelToZero_NotToItsInitialValue()
    {
        var desire = new Desire<Single>();
        desire.SetOptions(Single.Only, new Desire<Single>.DesireOptions(0.5f, 1f), true);
        // Starts from the initial 0.5 and adds 1. Clearing must then give 0, not 0.5.
        desire.Update(1f);
        Assert.Equal(1.5f, desire.MaximumDesireValue);
        desire.ClearDesire(Single.Only);
        Assert.Equal(0f, desire.MaximumDesireValue);
        Assert.False(desire.Check());
    }

    [Fact]
    public void SetOptions_NotImmediate_KeepsTheLevel_AndOnlyChangesTheGrowth()
    {
        var desire = new Desire<Single>();
        desire.Update(0.5f);
        // With false the initial value of 5 is ignored and the level stays at 0.5. The negative
        // rate then lowers it: 0.5 - 2 × 0.125 = 0.25.
        desire.SetOptions(Single.Only, new Desire<Single>.DesireOptions(5f, -2f), false);
        Assert.Equal(0.5f, desire.MaximumDesireValue);
        desire.Update(0.125f);
        Assert.Equal(0.25f, desire.MaximumDesireValue);
    }

    [Fact]
    public void Disposed_CannotBeRead()
    {
        var desire = new Desire<Wish>();
        // The level is already at the threshold, so Check would return true here if Dispose had
        // not made it throw.
        desire.Update(1f);
        desire.Dispose();
        Assert.Throws<ObjectDisposedException>(() => desire.Check());
    }
}
