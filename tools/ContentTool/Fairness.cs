using System.Globalization;

namespace BibleQuiz.ContentTool;

/// <summary>A question line that loads: its line in the file, the question, the four answers, the right slot, the picture (picture sets) and the Bible reference as written.</summary>
public sealed record Question(int Line, string Text, string[] Answers, int Right, string? Picture, string Reference = "");

/// <summary>One written (not generated) set's questions, in file order.</summary>
public sealed record WrittenSet(string Path, SetKind Kind, IReadOnlyList<Question> Questions);

/// <summary>
/// How often a simple guessing rule wins across the bank, against the 25 % of a blind guess, over the questions
/// it can be played on (every question, but for a rule that needs one answer to stand out).
/// </summary>
public sealed record RuleFigure(string Rule, double Rate, double StandardErrors, double ChanceOfAtLeast, int Questions);

public sealed record BankFigures(int Questions, int Sets, IReadOnlyList<RuleFigure> Rules)
{
    public override string ToString()
    {
        var rules = Rules.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{r.Rule} {r.Rate * 100:0.0}%{(r.Questions != Questions ? $" of {r.Questions}" : "")} ({Fairness.Signed(r.StandardErrors)} SE)"));
        return $"guessing rules over {Questions} questions in {Sets} sets (a blind guess wins 25%): {string.Join(", ", rules)}";
    }
}

/// <summary>
/// Checks that a player cannot win by anything but knowing the text: no question repeated from another set,
/// no right answer given away by its question, no picture shown twice, and right answers whose slot, length
/// and letters in common with the question follow no pattern a player could learn.
/// </summary>
public static class Fairness
{
    /// <summary>
    /// Per set, a pattern is reported when chance would produce one at least as far from the expected in
    /// under 1 % of sets (exact tests, two-sided). With 12 questions the three tests' false alarms are
    /// 0.78 % (slot counts: a slot holding 8 or more of 12, or similar), 0.76 % (the right slot repeating the
    /// previous one 7 or more times in 11), 0.28 % (the longest answer right 8 or more times, no ties) and at
    /// most 0.28 % (the answer with the most letters in common right 8 or more times of 12 where one answer
    /// has the most), so a set placed at random warns about 2 % of the time. Too few repeats cannot show in a
    /// set of 12 (no repeat in 11 happens 4.2 % of the time): the bank-wide figures catch that.
    /// </summary>
    public const double SetThreshold = 0.01;

    /// <summary>Bank-wide, a rule is reported when it wins more than chance would in 0.135 % of banks: three standard errors, one-sided.</summary>
    public const double BankThreshold = 0.00135;

    const int Whole = 12; // scores in twelfths, so that a hit shared by k tied answers scores Whole / k

    public static void Check(IReadOnlyList<WrittenSet> sets, List<Finding> findings)
    {
        var questions = new Dictionary<string, (string Path, int Line)>(StringComparer.Ordinal);
        var pictures = new Dictionary<string, (string Path, int Line)>(StringComparer.Ordinal);
        foreach (var set in sets)
        {
            foreach (var q in set.Questions)
            {
                var text = string.Join(' ', q.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                // Within one set the same question is already an error; across sets a writer may not know of the other.
                if (questions.TryGetValue(text, out var first) && first.Path != set.Path)
                    findings.Add(new(Severity.Warning, set.Path, q.Line, 1, $"same question as {first.Path} line {first.Line}"));
                else questions.TryAdd(text, (set.Path, q.Line));

                if (GivesAway(q.Text, q.Answers, q.Right))
                    findings.Add(new(Severity.Warning, set.Path, q.Line, 1, $"the question holds its right answer '{q.Answers[q.Right].Trim()}'"));

                if (q.Picture is { Length: > 0 } picture)
                {
                    if (pictures.TryGetValue(picture, out var use))
                        findings.Add(new(Severity.Warning, set.Path, q.Line, 8, $"picture '{picture}' is also the picture of {use.Path} line {use.Line}"));
                    else pictures[picture] = (set.Path, q.Line);
                }
            }
            CheckPattern(set, findings);
        }
    }

    /// <summary>
    /// Whether the question shows its right answer. The answer must start a word of the question (Korean
    /// particles follow a word, so it may run on: '환난을' shows '환난', but '떨기나무' does not show '나무').
    /// An answer of one letter, or ending in a digit, must be the whole word: '신' is in every '하신', '30' in '300'.
    /// A question that also shows a wrong answer lists the choices ("믿음 소망 사랑 중에 제일은?") and gives nothing away.
    /// </summary>
    public static bool GivesAway(string question, string[] answers, int right) =>
        Shows(question, answers[right]) && !answers.Where((_, i) => i != right).Any(a => Shows(question, a));

    internal static bool Shows(string question, string answer)
    {
        answer = answer.Trim();
        if (answer.Length == 0) return false;
        bool wholeWord = answer.Count(char.IsLetterOrDigit) < 2 || char.IsDigit(answer[^1]);
        for (int at = question.IndexOf(answer, StringComparison.Ordinal); at >= 0; at = question.IndexOf(answer, at + 1, StringComparison.Ordinal))
        {
            int end = at + answer.Length;
            bool starts = at == 0 || !char.IsLetterOrDigit(question[at - 1]);
            bool ends = end == question.Length || !char.IsLetterOrDigit(question[end]);
            if (starts && (ends || !wholeWord)) return true;
        }
        return false;
    }

    static void CheckPattern(WrittenSet set, List<Finding> findings)
    {
        var qs = set.Questions;
        if (qs.Count < 2) return;
        void Warn(string message) => findings.Add(new(Severity.Warning, set.Path, null, null, message));

        var counts = new int[4];
        foreach (var q in qs) counts[q.Right]++;
        double p = Chance.UnevenCounts(counts);
        if (p < SetThreshold)
            Warn($"right answers by slot 0-3: {string.Join(", ", counts)} of {qs.Count}; placed at random that uneven has a chance of {Percent(p)}");

        int repeats = Enumerable.Range(1, qs.Count - 1).Count(i => qs[i].Right == qs[i - 1].Right);
        p = Chance.NoLikelier(Chance.Binomial(qs.Count - 1, 0.25), repeats);
        if (p < SetThreshold)
            Warn($"the right slot is the previous question's {repeats} times in {qs.Count - 1} (chance expects {(qs.Count - 1) / 4.0:0.#}); placed at random that has a chance of {Percent(p)}");

        var (observed, parts) = LengthRule(qs, longest: true);
        p = Chance.NoLikelier(Chance.SumOf(parts), observed);
        if (p < SetThreshold)
            Warn($"the longest answer is right in {Twelfths(observed)} of {qs.Count} questions (chance expects {qs.Count / 4.0:0.#}); that has a chance of {Percent(p)}");

        var sharing = SharingRule(qs);
        p = Chance.NoLikelier(Chance.Binomial(sharing.Count, 0.25), sharing.Hits);
        if (p < SetThreshold)
            Warn($"the answer with the most letters in common with its question is right in {sharing.Hits} of the {sharing.Count} questions where one answer has the most (chance expects {sharing.Count / 4.0:0.#}); that has a chance of {Percent(p)}");
    }

    /// <summary>
    /// The answer that has the most letters in common with its question, or null when no single answer has the
    /// most (a tie, or no answer sharing any): a player guessing by the question's words then has nothing to pick.
    /// A letter is a Hangul syllable (or any other letter or digit), counted once however often it appears;
    /// spaces and punctuation are no letters.
    /// </summary>
    public static int? MostInCommon(string question, IReadOnlyList<string> answers)
    {
        var letters = question.Where(char.IsLetterOrDigit).ToHashSet();
        var shared = answers.Select(a => a.Where(char.IsLetterOrDigit).Distinct().Count(letters.Contains)).ToArray();
        int most = shared.Max();
        return shared.Count(s => s == most) == 1 ? Array.IndexOf(shared, most) : null;
    }

    /// <summary>The questions where one answer has the most letters in common with the question, and how many of them it is right in.</summary>
    static (int Hits, int Count) SharingRule(IEnumerable<Question> questions)
    {
        var most = questions.Select(q => (q.Right, Most: MostInCommon(q.Text, q.Answers))).Where(x => x.Most != null).ToList();
        return (most.Count(x => x.Most == x.Right), most.Count);
    }

    /// <summary>The bank-wide success of each guessing rule, and a warning for each that wins beyond chance.</summary>
    public static BankFigures? Bank(IReadOnlyList<WrittenSet> sets, List<Finding> findings)
    {
        var played = sets.Where(s => s.Questions.Count > 0).ToList();
        var all = played.SelectMany(s => s.Questions).ToList();
        if (all.Count == 0) return null;

        var rules = new List<(string Name, int Observed, List<(int, double)[]> Parts)>();
        for (int k = 0; k < 4; k++)
            rules.Add(($"slot {k}", all.Count(q => q.Right == k) * Whole, all.Select(_ => new[] { (Whole, 0.25), (0, 0.75) }).ToList()));

        // Avoiding the previous question's slot: a third of a point when the right slot differs, nothing when it
        // repeats; a set's first question is a blind guess. Sets are played one at a time, so each starts afresh.
        int avoid = 0;
        var avoidParts = new List<(int, double)[]>();
        foreach (var set in played)
            for (int i = 0; i < set.Questions.Count; i++)
            {
                if (i == 0) { avoid += Whole / 4; avoidParts.Add([(Whole / 4, 1.0)]); continue; }
                if (set.Questions[i].Right != set.Questions[i - 1].Right) avoid += Whole / 3;
                avoidParts.Add([(Whole / 3, 0.75), (0, 0.25)]);
            }
        rules.Add(("avoid the previous slot", avoid, avoidParts));

        var longest = LengthRule(all, longest: true);
        rules.Add(("longest", longest.Observed, longest.Parts));
        var shortest = LengthRule(all, longest: false);
        rules.Add(("shortest", shortest.Observed, shortest.Parts));
        // Length can also betray an answer by not being extreme: writers who shun a long right answer make
        // "never the longest" and "a middle length" winning rules.
        var notLongest = PickRule(all, l => Enumerable.Range(0, 4).Where(i => l[i] != l.Max()).ToArray());
        rules.Add(("avoid the longest", notLongest.Observed, notLongest.Parts));
        var middle = PickRule(all, l => Enumerable.Range(0, 4).Where(i => l[i] != l.Max() && l[i] != l.Min()).ToArray());
        rules.Add(("a middle length", middle.Observed, middle.Parts));
        // The answer echoing the question's words, and (a writer over-mending that) any answer but it; both are
        // played only where one answer has the most letters in common, the others left out.
        var (hits, count) = SharingRule(all);
        rules.Add(("most letters in common", hits * Whole, Enumerable.Repeat(new[] { (Whole, 0.25), (0, 0.75) }, count).ToList()));
        rules.Add(("avoid the most letters in common", (count - hits) * (Whole / 3), Enumerable.Repeat(new[] { (Whole / 3, 0.75), (0, 0.25) }, count).ToList()));

        var figures = new List<RuleFigure>();
        foreach (var (name, observed, parts) in rules.Where(r => r.Parts.Count > 0))
        {
            double mean = parts.Sum(p => p.Sum(x => x.Item1 * x.Item2));
            double variance = parts.Sum(p => p.Sum(x => (double)x.Item1 * x.Item1 * x.Item2) - Math.Pow(p.Sum(x => x.Item1 * x.Item2), 2));
            double se = variance > 0 ? (observed - mean) / Math.Sqrt(variance) : 0;
            double atLeast = Chance.AtLeast(Chance.SumOf(parts), observed);
            figures.Add(new(name, observed / (double)(Whole * parts.Count), se, atLeast, parts.Count));
            if (atLeast < BankThreshold)
                findings.Add(new(Severity.Warning, "CSV", null, null,
                    $"guessing '{name}' wins {observed * 100.0 / (Whole * parts.Count):0.0}% of {parts.Count} questions, {se:0.0} standard errors above the 25% of a blind guess"));
        }
        return new BankFigures(all.Count, played.Count, figures);
    }

    /// <summary>
    /// Picking the longest (or shortest) answer: a point when the right answer is it, 1/k of a point when k
    /// answers tie for it. Placed at random, the right answer is among the k tied with chance k/4.
    /// </summary>
    static (int Observed, List<(int, double)[]> Parts) LengthRule(IEnumerable<Question> questions, bool longest)
    {
        int observed = 0;
        var parts = new List<(int, double)[]>();
        foreach (var q in questions)
        {
            var lengths = q.Answers.Select(a => a.Trim().Length).ToArray();
            int best = longest ? lengths.Max() : lengths.Min();
            int tied = lengths.Count(l => l == best);
            if (lengths[q.Right] == best) observed += Whole / tied;
            parts.Add([(Whole / tied, tied / 4.0), (0, 1 - tied / 4.0)]);
        }
        return (observed, parts);
    }

    /// <summary>
    /// A rule that picks at random among the answers it allows (all four when it allows none): a share of a point
    /// when the right answer is among them. Placed at random, the right answer is among k allowed with chance k/4.
    /// </summary>
    static (int Observed, List<(int, double)[]> Parts) PickRule(IEnumerable<Question> questions, Func<int[], int[]> allowed)
    {
        int observed = 0;
        var parts = new List<(int, double)[]>();
        foreach (var q in questions)
        {
            var lengths = q.Answers.Select(a => a.Trim().Length).ToArray();
            var pick = allowed(lengths);
            if (pick.Length == 0) pick = [0, 1, 2, 3];
            if (pick.Contains(q.Right)) observed += Whole / pick.Length;
            parts.Add([(Whole / pick.Length, pick.Length / 4.0), (0, 1 - pick.Length / 4.0)]);
        }
        return (observed, parts);
    }

    static string Twelfths(int score) => (score / (double)Whole).ToString("0.##", CultureInfo.InvariantCulture);

    // Two figures at most, and never rounded up to the threshold it fell under.
    static string Percent(double p) => p < 0.00001 ? "under 0.001%" : (Math.Floor(p * 100000) / 100000).ToString("0.0##%", CultureInfo.InvariantCulture);

    internal static string Signed(double z) => Math.Round(z, 1) is var r && r == 0 ? "0.0" : r.ToString("+0.0;-0.0", CultureInfo.InvariantCulture);
}
