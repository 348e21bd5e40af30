namespace Switchback.Engine;

/// <summary>A sound the game can play, named by what it is; the backend decides how it sounds.</summary>
public sealed class SoundClip(string name, float length = 0.5f)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds; a looping voice wraps over it.</summary>
    public float Length { get; } = length;

    public override string ToString() => Name;
}
