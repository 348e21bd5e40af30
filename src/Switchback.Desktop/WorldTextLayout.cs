using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Keeps world texts from piling up on screen: along a winding road far gates crowd into a
/// small patch of the view and their numbers would be drawn over each other. The nearer text wins;
/// one that would overlap a nearer one already shown is left out this frame.
/// </summary>
public static class WorldTextLayout
{
    /// <summary>
    /// Marks in <paramref name="shown"/> which of <paramref name="nearFirst"/> (screen rectangles,
    /// nearest first) are drawn; returns how many. Rectangles only touching do not overlap.
    /// </summary>
    public static int Declutter(ReadOnlySpan<ScreenRect> nearFirst, Span<bool> shown)
    {
        var count = 0;
        for (var i = 0; i < nearFirst.Length; i++)
        {
            var free = true;
            for (var j = 0; j < i && free; j++)
            {
                free = !shown[j] || !Overlap(nearFirst[i], nearFirst[j]);
            }

            shown[i] = free;
            count += free ? 1 : 0;
        }

        return count;
    }

    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
