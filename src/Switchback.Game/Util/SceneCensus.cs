using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// How many objects live in a runtime, children included. The soak test and the steady bench both
/// read it to see that a long run parks what it takes and leaks nothing.
/// </summary>
internal static class SceneCensus
{
    internal static int CountObjects(Runtime runtime)
    {
        var n = 0;
        foreach (var root in runtime.Roots)
        {
            n += Count(root.Transform);
        }

        return n;

        static int Count(Transform t)
        {
            var n = 1;
            for (var i = 0; i < t.ChildCount; i++)
            {
                n += Count(t.GetChild(i));
            }

            return n;
        }
    }
}
