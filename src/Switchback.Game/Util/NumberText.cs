using System.Globalization;

namespace Switchback.Game;

/// <summary>
/// Decimal text of the small whole numbers the screens and gates show (scores, gate numbers, coin
/// counts), each made once per run: a counter that ticks up in play then shows a number without
/// making a new string. Numbers outside the kept range are formatted as they come.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this one (excluded) are kept.</summary>
    public const int Kept = 4096;

    static readonly string[] Texts = new string[Kept];

    public static string Of(int value)
    {
        if ((uint)value >= Kept)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
