using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>
/// The scene the game opens with. Until the game's own scene exists this is the window's demo;
/// plugging the game in is this one call.
/// </summary>
public static class Scenes
{
    /// <summary>Registers the scenes with the runtime and returns the name of the first one to load.</summary>
    public static string Register(Runtime runtime, Options options)
    {
        _ = options;
        return GameScene.Register(runtime);
    }
}
