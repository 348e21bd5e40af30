using Switchback.Engine;

namespace Switchback.Game;

/// <summary>The preset rivals, one shown per six-day period; the panel needs at least 13.</summary>
public sealed class RivalList : Component
{
    public Rival[] rivals = [];

    /// <summary>A ready list of thirteen rivals of rising scores, Latin and Arabic names mixed.</summary>
    public static Rival[] DefaultRivals()
    {
        (string Name, int Score)[] rivals =
        [
            ("Sam", 12), ("ليلى", 18), ("Nora", 25), ("عمر", 31), ("Diego", 38), ("سارة", 44), ("Kenji", 52),
            ("يوسف", 60), ("Ava", 68), ("مريم", 77), ("Viktor", 86), ("خالد", 95), ("Zoe", 110),
        ];
        return [.. rivals.Select(r => new Rival { Name = r.Name, Score = r.Score })];
    }
}
