namespace BibleQuiz.ContentTool;

/// <summary>
/// Reads the number an answer starts with, so that answers such as 첫째 날 / 셋째 날 / 넷째 날 or 칠십 세 / 백 세
/// can be shown in their natural order. Sino-Korean (칠십오, 십사만 사천), native (한, 열두, 스물네, 일흔),
/// ordinals (첫째, 열째, 오십째) and digits (430년). Anything else is not a number.
/// </summary>
public static class KoreanNumbers
{
    static readonly Dictionary<char, int> SinoDigits = new() { ['일'] = 1, ['이'] = 2, ['삼'] = 3, ['사'] = 4, ['오'] = 5, ['육'] = 6, ['칠'] = 7, ['팔'] = 8, ['구'] = 9 };
    static readonly Dictionary<char, int> SinoUnits = new() { ['십'] = 10, ['백'] = 100, ['천'] = 1000 };

    static readonly (string Word, int Value)[] NativeTens =
        [("열", 10), ("스물", 20), ("스무", 20), ("서른", 30), ("마흔", 40), ("쉰", 50), ("예순", 60), ("일흔", 70), ("여든", 80), ("아흔", 90)];
    static readonly Dictionary<string, int> NativeOnes = new()
    {
        ["한"] = 1, ["하나"] = 1, ["두"] = 2, ["둘"] = 2, ["세"] = 3, ["셋"] = 3, ["석"] = 3, ["네"] = 4, ["넷"] = 4, ["넉"] = 4,
        ["다섯"] = 5, ["여섯"] = 6, ["일곱"] = 7, ["여덟"] = 8, ["아홉"] = 9,
    };

    /// <summary>The answers' order by the number each starts with, when all four are a number and the same words after it; otherwise null.</summary>
    public static int[]? SeriesOrder(IReadOnlyList<string> answers)
    {
        var split = answers.Select(Split).ToList();
        if (split.Any(s => s == null)) return null;
        if (split.Select(s => s!.Value.Unit).Distinct().Count() != 1) return null;
        if (split.Select(s => s!.Value.Value).Distinct().Count() != answers.Count) return null;
        return Enumerable.Range(0, answers.Count).OrderBy(i => split[i]!.Value.Value).ToArray();
    }

    /// <summary>An answer as its leading number and the words after it ("칠십오 세" → 75, "세"); null when it does not start with a number.</summary>
    public static (long Value, string Unit)? Split(string answer)
    {
        var words = answer.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return null;

        int digits = words[0].TakeWhile(char.IsAsciiDigit).Count();
        if (digits > 0)
            return long.TryParse(words[0][..digits], out var n)
                ? (n, string.Join(' ', words.Skip(1).Prepend(words[0][digits..]).Where(w => w.Length > 0))) : null;

        var first = Word(words[0]);
        if (first == null) return null;
        long value = first.Value;
        int used = 1;
        // "십사만 사천", "만 이천": a Sino-Korean number may go on after its 만.
        while (words[used - 1].EndsWith('만') && used < words.Length && Sino(words[used]) is { } more && more < 10000)
        {
            value += more;
            used++;
        }
        return (value, string.Join(' ', words.Skip(used)));
    }

    /// <summary>The value of one number word, or null.</summary>
    public static long? Word(string word)
    {
        if (word.EndsWith('째') && word.Length > 1)
        {
            var stem = word[..^1];
            return stem switch { "첫" => 1, "둘" => 2, "셋" => 3, "넷" => 4, _ => Native(stem) ?? Sino(stem) };
        }
        return Native(word) ?? Sino(word);
    }

    static long? Native(string word)
    {
        int tens = 0;
        foreach (var (w, v) in NativeTens)
            if (word.StartsWith(w, StringComparison.Ordinal) && (word.Length == w.Length || NativeOnes.ContainsKey(word[w.Length..])))
            {
                tens = v;
                word = word[w.Length..];
                break;
            }
        if (word.Length == 0) return tens > 0 ? tens : null;
        return NativeOnes.TryGetValue(word, out var ones) ? tens + ones : null;
    }

    static long? Sino(string word)
    {
        if (word.Length == 0) return null;
        long total = 0, section = 0, digit = 0;
        bool digitPending = false;
        foreach (var c in word)
        {
            if (SinoDigits.TryGetValue(c, out var d))
            {
                if (digitPending) return null; // "삼사" is no number
                digit = d;
                digitPending = true;
            }
            else if (SinoUnits.TryGetValue(c, out var unit))
            {
                section += (digitPending ? digit : 1) * unit;
                digitPending = false;
            }
            else if (c == '만')
            {
                long upper = section + (digitPending ? digit : 0);
                total += (upper == 0 ? 1 : upper) * 10000;
                section = 0;
                digitPending = false;
            }
            else return null;
        }
        return total + section + (digitPending ? digit : 0);
    }
}
