namespace Switchback.Desktop.Tests.Window;

public sealed class GlFlushTests
{
    // Where a window can open, the GL library is there: a missed lookup would quietly lose the
    // early hand-overs the software-rendered frame relies on.
    [WindowFact]
    public void TheHandOverIsFoundWhereAWindowCanOpen() => Assert.True(GlFlush.IsAvailable);
}
