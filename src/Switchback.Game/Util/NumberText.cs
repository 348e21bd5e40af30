using System.Globalization;

namespace Switchback.Game;

/// <summary>
/// Decimal text of the small whole numbers the screens and gates show (scores, gate numbers, coin
/// counts), all made together on first use: a counter that ticks up in play then shows a number
/// without making a new string. Numbers outside the kept range are formatted as they come.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this one (excluded) are kept.</summary>
    public const int Kept = 4096;

    static readonly string[] Texts = MakeTexts();

    public static string Of(int value)
    {
        if ((uint)value >= Kept)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Texts[value];
    }

    static string[] MakeTexts()
    {
        var texts = new string[Kept];
        for (var i = 0; i < Kept; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
