using Switchback.Engine;

namespace Switchback.Game;

/// <summary>One preset rival for the high-score panel: a name, a score and a picture.</summary>
public sealed class Rival
{
    public int Score;
    public string Name = "";
    public Texture? PlayerImag;
}
