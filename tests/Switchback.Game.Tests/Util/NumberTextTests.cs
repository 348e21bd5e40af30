/*
 * Checks that NumberText gives culture-independent decimal text, on both sides of its Kept limit,
 * and reuses the string of a kept number.
 */
namespace Switchback.Game.Tests;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(NumberText.Kept - 1)]
    [InlineData(NumberText.Kept)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void GivesTheDecimalText(int value) => Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Of(value));

    [Fact]
    public void AKeptNumberIsMadeOnce()
    {
        var first = NumberText.Of(42);
        // Measured after the first call, which may allocate the string.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.Of(42);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
    }
}
