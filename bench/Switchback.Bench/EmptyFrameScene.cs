using System.Numerics;
using Switchback.Engine;

namespace Switchback.Bench;

/// <summary>
/// Raylib's empty frame as the window figures measure it: a clear plus one UI text. The steady
/// harness and the window benchmark share it so their ratios compare against the same frame.
/// </summary>
static class EmptyFrameScene
{
    public static void Load(Runtime runtime)
    {
        runtime.AddScene("Empty", static r =>
        {
            var canvas = new SceneObject(r, "Canvas");
            canvas.AddComponent<UICanvas>();
            var label = new SceneObject(r, "Label", canvas.Transform);
            label.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 80f), new Vector2(0.5f, 0f));
            label.AddComponent<UIText>().Text = "123";
        });
        runtime.LoadScene("Empty");
    }
}
