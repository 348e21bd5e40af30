using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Stand-in for a roster character until its owner lands it.</summary>
public class Character : Behaviour
{
    public Color dieColor = Color.White;
}
