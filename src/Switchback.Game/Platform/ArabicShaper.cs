using System.Text;

namespace Switchback.Game;

/// <summary>
/// Turns logical-order text with Arabic letters into presentation forms in display order, for a
/// renderer that draws codepoints left to right with no shaping of its own. Letters take their
/// isolated, initial, medial or final form from their neighbours (diacritics are skipped over and
/// stay with their letter), lam followed by alef becomes one ligature, and the line is reordered:
/// Arabic runs read right to left, Latin words and numbers keep reading left to right.
/// </summary>
public static class ArabicShaper
{
    enum Joining : byte
    {
        None,
        Right,
        Dual,
        Causing,
    }

    readonly record struct Forms(Joining Joining, char Isolated, char Final, char Initial, char Medial);

    static readonly Dictionary<char, Forms> Letters = BuildLetters();

    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsShaping(text))
        {
            return text ?? "";
        }

        var clusters = Join(text);
        return Reorder(clusters);
    }

    static bool NeedsShaping(string text)
    {
        foreach (var c in text)
        {
            if (Letters.ContainsKey(c) || IsArabicPresentation(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Shapes the letters; returns clusters in logical order, each a letter with its diacritics.</summary>
    static List<string> Join(string text)
    {
        var clusters = new List<string>(text.Length);
        var builder = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsTransparent(c))
            {
                // A diacritic without a letter before it stands alone.
                if (clusters.Count == 0)
                {
                    clusters.Add(c.ToString());
                }
                else
                {
                    clusters[^1] += c;
                }

                continue;
            }

            if (!Letters.TryGetValue(c, out var forms))
            {
                clusters.Add(c.ToString());
                continue;
            }

            var joinsBefore = CanJoinBefore(forms.Joining) && PreviousLetter(text, i) is { } prev && CanJoinAfter(Letters[prev].Joining);
            var next = NextLetterIndex(text, i);

            if (c == Lam && next >= 0 && LamAlef(text[next], joinsBefore) is { } ligature)
            {
                builder.Clear().Append(ligature);
                AppendMarks(text, i + 1, next, builder);
                clusters.Add(builder.ToString());
                i = next;
                // The alef's own diacritics follow through the loop.
                continue;
            }

            var joinsAfter = CanJoinAfter(forms.Joining) && next >= 0 && CanJoinBefore(Letters[text[next]].Joining);
            var shaped = (joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            clusters.Add(shaped.ToString());
        }

        return clusters;
    }

    static void AppendMarks(string text, int from, int to, StringBuilder builder)
    {
        for (var j = from; j < to; j++)
        {
            builder.Append(text[j]);
        }
    }

    const char Lam = '\u0644';

    static char? LamAlef(char alef, bool joinedBefore) => alef switch
    {
        '\u0622' => joinedBefore ? '\uFEF6' : '\uFEF5',
        '\u0623' => joinedBefore ? '\uFEF8' : '\uFEF7',
        '\u0625' => joinedBefore ? '\uFEFA' : '\uFEF9',
        '\u0627' => joinedBefore ? '\uFEFC' : '\uFEFB',
        _ => null,
    };

    static bool CanJoinBefore(Joining j) => j is Joining.Right or Joining.Dual or Joining.Causing;

    static bool CanJoinAfter(Joining j) => j is Joining.Dual or Joining.Causing;

    static char? PreviousLetter(string text, int i)
    {
        for (var j = i - 1; j >= 0; j--)
        {
            if (IsTransparent(text[j]))
            {
                continue;
            }

            return Letters.ContainsKey(text[j]) ? text[j] : null;
        }

        return null;
    }

    static int NextLetterIndex(string text, int i)
    {
        for (var j = i + 1; j < text.Length; j++)
        {
            if (IsTransparent(text[j]))
            {
                continue;
            }

            return Letters.ContainsKey(text[j]) ? j : -1;
        }

        return -1;
    }

    static bool IsTransparent(char c) => c is (>= '\u064B' and <= '\u065F') or '\u0670' or (>= '\u06D6' and <= '\u06ED');

    static bool IsArabicPresentation(char c) => c is (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFC');

    enum Direction : byte
    {
        Neutral,
        Left,
        Right,
    }

    static Direction DirectionOf(string cluster)
    {
        var c = cluster[0];
        if (Letters.ContainsKey(c) || IsArabicPresentation(c) || IsTransparent(c) || c is >= '\u0600' and <= '\u06FF' && !char.IsDigit(c))
        {
            return Direction.Right;
        }

        // Digits of either kind read left to right inside a line.
        return char.IsLetterOrDigit(c) ? Direction.Left : Direction.Neutral;
    }

    /// <summary>
    /// Display order: the line's direction is that of its first strong character; a neutral takes the
    /// direction of its neighbours when they agree, else the line's. Runs are then reversed from the
    /// deepest level up, and brackets inside right-to-left runs are mirrored.
    /// </summary>
    static string Reorder(List<string> clusters)
    {
        var count = clusters.Count;
        var directions = new Direction[count];
        var line = Direction.Neutral;
        for (var i = 0; i < count; i++)
        {
            directions[i] = DirectionOf(clusters[i]);
            if (line == Direction.Neutral)
            {
                line = directions[i];
            }
        }

        if (line == Direction.Neutral)
        {
            line = Direction.Left;
        }

        var resolved = new Direction[count];
        for (var i = 0; i < count; i++)
        {
            if (directions[i] != Direction.Neutral)
            {
                resolved[i] = directions[i];
                continue;
            }

            var before = Strong(directions, i, -1, line);
            var after = Strong(directions, i, 1, line);
            resolved[i] = before == after ? before : line;
        }

        // Levels: right-to-left line: Arabic 1, Latin 2; left-to-right line: Latin 0, Arabic 1.
        var levels = new int[count];
        for (var i = 0; i < count; i++)
        {
            levels[i] = line == Direction.Right
                ? (resolved[i] == Direction.Right ? 1 : 2)
                : (resolved[i] == Direction.Right ? 1 : 0);
        }

        var order = Enumerable.Range(0, count).ToArray();
        var highest = levels.Length == 0 ? 0 : levels.Max();
        for (var level = highest; level >= 1; level--)
        {
            for (var i = 0; i < count;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }

                var end = i;
                while (end < count && levels[order[end]] >= level)
                {
                    end++;
                }

                Array.Reverse(order, i, end - i);
                i = end;
            }
        }

        var result = new StringBuilder();
        foreach (var index in order)
        {
            var cluster = clusters[index];
            result.Append(levels[index] % 2 == 1 && cluster.Length == 1 ? Mirror(cluster[0]).ToString() : cluster);
        }

        return result.ToString();
    }

    static Direction Strong(Direction[] directions, int from, int step, Direction line)
    {
        for (var j = from + step; j >= 0 && j < directions.Length; j += step)
        {
            if (directions[j] != Direction.Neutral)
            {
                return directions[j];
            }
        }

        return line;
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };

    static Dictionary<char, Forms> BuildLetters()
    {
        var letters = new Dictionary<char, Forms>();

        // Basic Arabic letters in code order with the first of their presentation forms; right-joining
        // letters have two forms (isolated, final), dual-joining ones four (isolated, final, initial, medial).
        (char Letter, Joining Joining)[] basic =
        [
            ('\u0621', Joining.None), ('\u0622', Joining.Right), ('\u0623', Joining.Right), ('\u0624', Joining.Right),
            ('\u0625', Joining.Right), ('\u0626', Joining.Dual), ('\u0627', Joining.Right), ('\u0628', Joining.Dual),
            ('\u0629', Joining.Right), ('\u062A', Joining.Dual), ('\u062B', Joining.Dual), ('\u062C', Joining.Dual),
            ('\u062D', Joining.Dual), ('\u062E', Joining.Dual), ('\u062F', Joining.Right), ('\u0630', Joining.Right),
            ('\u0631', Joining.Right), ('\u0632', Joining.Right), ('\u0633', Joining.Dual), ('\u0634', Joining.Dual),
            ('\u0635', Joining.Dual), ('\u0636', Joining.Dual), ('\u0637', Joining.Dual), ('\u0638', Joining.Dual),
            ('\u0639', Joining.Dual), ('\u063A', Joining.Dual), ('\u0641', Joining.Dual), ('\u0642', Joining.Dual),
            ('\u0643', Joining.Dual), ('\u0644', Joining.Dual), ('\u0645', Joining.Dual), ('\u0646', Joining.Dual),
            ('\u0647', Joining.Dual), ('\u0648', Joining.Right), ('\u0649', Joining.Right), ('\u064A', Joining.Dual),
        ];
        var form = '\uFE80';
        foreach (var (letter, joining) in basic)
        {
            letters[letter] = Make(joining, ref form);
        }

        // Persian and Urdu letters from the first presentation block.
        (char Letter, Joining Joining, char First)[] extended =
        [
            ('\u067E', Joining.Dual, '\uFB56'), ('\u0686', Joining.Dual, '\uFB7A'), ('\u0698', Joining.Right, '\uFB8A'),
            ('\u06A9', Joining.Dual, '\uFB8E'), ('\u06AF', Joining.Dual, '\uFB92'), ('\u06CC', Joining.Dual, '\uFBFC'),
        ];
        foreach (var (letter, joining, first) in extended)
        {
            var f = first;
            letters[letter] = Make(joining, ref f);
        }

        // Tatweel joins on both sides and has one shape.
        letters['\u0640'] = new Forms(Joining.Causing, '\u0640', '\u0640', '\u0640', '\u0640');
        return letters;
    }

    static Forms Make(Joining joining, ref char next)
    {
        var isolated = next++;
        if (joining == Joining.None)
        {
            return new Forms(joining, isolated, isolated, isolated, isolated);
        }

        var final = next++;
        if (joining == Joining.Right)
        {
            return new Forms(joining, isolated, final, isolated, final);
        }

        var initial = next++;
        var medial = next++;
        return new Forms(joining, isolated, final, initial, medial);
    }
}
