using System.Globalization;
using System.Text;

namespace BibleQuiz.ContentTool;

/// <summary>How the question that repeats a fact is tied to the one that already holds it.</summary>
public enum RepeatLink { SameAnswer, InAnswer, InQuestion }

/// <summary>
/// A question (the asker) whose fact another set's question (the teller) already holds: the teller tells the
/// asker's right answer (as its own right answer, inside it, or in its question) and says most of what the asker says.
/// </summary>
public sealed record Repeat(string AskerPath, Question Asker, string TellerPath, Question Teller, RepeatLink Link, double Covered);

/// <summary>
/// Finds questions of different sets that ask one fact: the pig asked in Leviticus and again in Deuteronomy,
/// or Naomi asked as Elimelech's wife in one set and Elimelech asked as Naomi's husband in the next. A player
/// who met the one has the other for free, and in the survival set they meet both.
/// <para>
/// A question repeats another when the other tells its right answer (the same right answer, the answer inside
/// the other's right answer, or the answer in the other's question, each as <see cref="Fairness.GivesAway"/>
/// finds a word) and the other's question and right answer hold at least <see cref="Covered"/> of its wording.
/// Wording is weighed by rarity: the terms are syllable pairs within words (a one-letter word is a term), each
/// weighing ln(N/n) for n of the bank's N questions holding it, after the question frame is dropped (words
/// starting with 무엇, 누구, 어디... and words ending a question, 했나요, 인가요...) and a trailing particle is cut
/// (은/는/이/가/을/를/의/에/와/과/도/로, 에게, 에서, 께서, 으로...), so that '엘리멜렉의' is '엘리멜렉'.
/// </para>
/// <para>
/// Numbers are the answers of many different facts (forty years of manna, of wandering, of Eli), so a number
/// answer needs <see cref="NumberCovered"/>. A flagged pair that asks two different details is kept with a
/// line in <see cref="KeptFile"/> saying why; a kept line that no longer matches a flagged pair is reported.
/// </para>
/// </summary>
public static class Repeats
{
    /// <summary>
    /// The share of the asker's wording the teller must hold. Tuned on the bank: the repeats found (the pig, Naomi
    /// and Elimelech, the head of the church, ...) held 0.41-0.86; pairs sharing only a common answer and a stock
    /// phrase (하늘 in Ephesians, 믿음 and 말미암아) reach 0.46, which is why a kept pair needs a line of its own.
    /// </summary>
    public const double Covered = 0.4;

    public const double NumberCovered = 0.6;

    /// <summary>In the content folder: one line per pair that asks different details, "Set: question | Set: question | why".</summary>
    public const string KeptFile = "kept-repeats.txt";

    static readonly string[] Interrogatives = ["무엇", "누구", "어디", "언제", "어떻게", "어떤", "어느", "몇", "며칠", "얼마", "왜"];
    static readonly string[] QuestionEndings = ["나요", "까요", "가요", "니까", "는가", "은가"];
    static readonly string[] LongParticles = ["에게", "에서", "께서", "으로", "이라", "에는", "에도", "와의", "과의", "부터", "까지", "처럼", "보다", "이요", "이며"];
    const string Particles = "은는이가을를의에와과도로";

    /// <summary>Warns at each asker (and about kept lines that match nothing); the kept file's problems are errors.</summary>
    public static void Check(string contentDir, IReadOnlyList<WrittenSet> sets, List<Finding> findings)
    {
        var kept = ReadKept(contentDir, findings);
        var used = new HashSet<int>();
        foreach (var r in Find(sets))
        {
            int line = kept.FindIndex(k => k.Matches(r));
            if (line >= 0) { used.Add(line); continue; }
            var answer = r.Asker.Answers[r.Asker.Right].Trim();
            string tie = r.Link switch
            {
                RepeatLink.SameAnswer => $"its right answer '{answer}' is the right answer there too",
                RepeatLink.InAnswer => $"its right answer '{answer}' is in the right answer there, '{r.Teller.Answers[r.Teller.Right].Trim()}'",
                _ => $"its right answer '{answer}' is in that question",
            };
            findings.Add(new(Severity.Warning, r.AskerPath, r.Asker.Line, 1, string.Create(CultureInfo.InvariantCulture,
                $"asks a fact that {r.TellerPath} line {r.Teller.Line} holds: {tie}, and that question holds {r.Covered * 100:0}% of this one's wording (mend one; two different details are kept in {KeptFile})")));
        }
        for (int i = 0; i < kept.Count; i++)
            if (!used.Contains(i))
                findings.Add(new(Severity.Warning, KeptFile, kept[i].Line, null, "this pair is not (or no longer) found as a repeat; remove the line"));
    }

    /// <summary>Every repeat between two questions of different sets, once per pair, in bank order of the asker.</summary>
    public static List<Repeat> Find(IReadOnlyList<WrittenSet> sets)
    {
        var all = sets.SelectMany(s => s.Questions.Select(q => new Asked(s.Path, q))).ToList();
        var df = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var q in all)
            foreach (var t in q.Terms.Union(q.AnswerTerms)) df[t] = df.GetValueOrDefault(t) + 1;
        var weight = df.ToDictionary(d => d.Key, d => Math.Log(all.Count / (double)d.Value), StringComparer.Ordinal);
        var totals = all.Select(q => q.Terms.Sum(t => weight[t])).ToArray();

        var repeats = new List<Repeat>();
        for (int a = 0; a < all.Count; a++)
            for (int b = a + 1; b < all.Count; b++)
            {
                if (all[a].Path == all[b].Path || all[a].Text == all[b].Text) continue; // the same text is reported already
                Repeat? best = null;
                foreach (var (asker, teller, total) in new[] { (all[a], all[b], totals[a]), (all[b], all[a], totals[b]) })
                {
                    if (total <= 0 || Tells(teller, asker) is not { } link) continue;
                    double covered = asker.Terms.Where(t => teller.Terms.Contains(t) || teller.AnswerTerms.Contains(t)).Sum(t => weight[t]) / total;
                    if (covered >= (asker.IsNumber ? NumberCovered : Covered) && (best == null || covered > best.Covered))
                        best = new Repeat(asker.Path, asker.Q, teller.Path, teller.Q, link, covered);
                }
                if (best != null) repeats.Add(best);
            }
        return repeats.OrderBy(r => all.FindIndex(q => q.Q == r.Asker)).ToList();
    }

    /// <summary>A question with what the search compares, worked out once.</summary>
    sealed class Asked(string path, Question q)
    {
        public string Path { get; } = path;
        public Question Q { get; } = q;
        public string Text { get; } = Normal(q.Text);
        public string Answer { get; } = q.Answers[q.Right].Trim();
        public string AnswerLetters { get; } = Letters(q.Answers[q.Right]);
        public HashSet<string> Terms { get; } = Terms(q.Text);
        public HashSet<string> AnswerTerms { get; } = Terms(q.Answers[q.Right]);
        // A count and its unit (사십 년, 백십 세); '네 자신과 같이' starts with 네 but is no number.
        public bool IsNumber { get; } = KoreanNumbers.Split(q.Answers[q.Right]) is { } n && !n.Unit.Contains(' ');
    }

    /// <summary>How the teller tells the asker's right answer, if it does.</summary>
    static RepeatLink? Tells(Asked teller, Asked asker)
    {
        if (asker.AnswerLetters == teller.AnswerLetters) return RepeatLink.SameAnswer;
        if (Fairness.Shows(teller.Answer, asker.Answer)) return RepeatLink.InAnswer;
        if (Fairness.Shows(teller.Q.Text, asker.Answer)) return RepeatLink.InQuestion;
        return null;
    }

    /// <summary>The terms of a text whose weights make up its wording (see the class summary).</summary>
    public static HashSet<string> Terms(string text)
    {
        var terms = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = Letters(raw);
            if (word.Length == 0 || Interrogatives.Any(i => word.StartsWith(i, StringComparison.Ordinal))
                || QuestionEndings.Any(e => word.EndsWith(e, StringComparison.Ordinal))) continue;
            word = Stem(word);
            if (word.Length == 1) terms.Add(word);
            for (int i = 0; i + 1 < word.Length; i++) terms.Add(word.Substring(i, 2));
        }
        return terms;
    }

    // One particle at most, and never the word's stem: '사도' stays, '베드로는' is '베드로'.
    static string Stem(string word)
    {
        foreach (var p in LongParticles)
            if (word.Length >= p.Length + 2 && word.EndsWith(p, StringComparison.Ordinal)) return word[..^p.Length];
        return word.Length >= 3 && Particles.Contains(word[^1]) ? word[..^1] : word;
    }

    static string Letters(string s) => new(s.Where(char.IsLetterOrDigit).ToArray());

    static string Normal(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>A kept line: two questions (set name and question text) and why they ask different details.</summary>
    sealed record Kept(int Line, (string Set, string Question) First, (string Set, string Question) Second)
    {
        public bool Matches(Repeat r) => Is(First, r.AskerPath, r.Asker) && Is(Second, r.TellerPath, r.Teller)
            || Is(Second, r.AskerPath, r.Asker) && Is(First, r.TellerPath, r.Teller);

        static bool Is((string Set, string Question) q, string path, Question question) =>
            TotalGenerator.SetPath(q.Set) == path && q.Question == Normal(question.Text);
    }

    static List<Kept> ReadKept(string contentDir, List<Finding> findings)
    {
        var kept = new List<Kept>();
        var file = Path.Combine(contentDir, KeptFile);
        if (!File.Exists(file)) return kept;
        var lines = File.ReadAllText(file, new UTF8Encoding(false)).Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('|').Select(p => p.Trim()).ToArray();
            var first = parts.Length == 3 ? Named(parts[0]) : null;
            var second = parts.Length == 3 ? Named(parts[1]) : null;
            if (first == null || second == null || parts[2].Length == 0)
            {
                findings.Add(new(Severity.Error, KeptFile, i + 1, null, "a kept pair is 'Set: question | Set: question | why the two ask different details'"));
                continue;
            }
            kept.Add(new Kept(i + 1, first.Value, second.Value));
        }
        return kept;
    }

    static (string, string)? Named(string part)
    {
        int colon = part.IndexOf(':');
        if (colon <= 0) return null;
        var set = part[..colon].Trim();
        var question = Normal(part[(colon + 1)..]);
        return set.Length > 0 && question.Length > 0 ? (set, question) : null;
    }
}
