using Switchback.Engine;

namespace Switchback.Desktop.Tests.Window;

/// <summary>Which world texts are drawn when they crowd together on screen: the nearer one wins.</summary>
public class WorldTextLayoutTests
{
    static ScreenRect R(float x, float y, float w = 20f, float h = 10f) => new(x, y, w, h);

    public static TheoryData<ScreenRect[], bool[]> Cases => new()
    {
        // Nearest first. Apart, both show; overlapping, the nearer one.
        { [R(0, 0), R(100, 0)], [true, true] },
        { [R(0, 0), R(10, 5)], [true, false] },
        // Only touching: both.
        { [R(0, 0), R(20, 0)], [true, true] },
        // A hidden text blocks nothing: the third overlaps only the hidden second.
        { [R(0, 0), R(15, 0), R(30, 0)], [true, false, true] },
        // Far gates stacked into one spot behind a near one: only the near one.
        { [R(50, 50, 80, 40), R(60, 55), R(62, 57), R(64, 59)], [true, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoTwoShownTextsOverlapAndTheNearerWins(ScreenRect[] nearFirst, bool[] expected)
    {
        var shown = new bool[nearFirst.Length];
        var count = WorldTextLayout.Declutter(nearFirst, shown);

        Assert.Equal(expected, shown);
        Assert.Equal(expected.Count(s => s), count);
    }
}
