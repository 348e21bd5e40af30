using Switchback.Desktop;

namespace Switchback.Desktop.Tests.Window;

/// <summary>A test that needs a real window: skipped, saying why, where no display exists (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.IsAvailable(out var why))
        {
            Skip = $"needs a display ({why}): run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
    }
}

/// <summary>A table of window cases: skipped like <see cref="WindowFactAttribute"/> where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.IsAvailable(out var why))
        {
            Skip = $"needs a display ({why}): run under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        }
    }
}
