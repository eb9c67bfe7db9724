using System.Globalization;
using System.Text;

namespace BibleQuiz.Game.Progress;

/// <summary>Which part of the Bible a question is from, for the figures of 내 기록.</summary>
public enum Testament { Old, New, Other }

/// <summary>
/// The review rule: Leitner boxes. A question missed anywhere goes to box 1; a right answer in a review moves it
/// up a box, a miss anywhere sends it back to box 1. A question is due the given number of days after the day it
/// was last answered or missed: 1, 2, 4, 8, 16 for boxes 1 to 5; right in box 5, it is learned and leaves the queue.
/// </summary>
public static class Leitner
{
    public const int Boxes = 5;
    /// <summary>The box of a question answered right in the last box: out of the queue until it is missed again.</summary>
    public const int Learned = Boxes + 1;

    static readonly int[] Intervals = [1, 2, 4, 8, 16];

    /// <summary>Days from an answer in a box to the day the question is due again.</summary>
    public static int Interval(int box) => Intervals[Math.Clamp(box, 1, Boxes) - 1];
}

/// <summary>
/// One question in the review schedule: the set it was missed in (where a review finds it again), its id (the
/// question text's hash), its box, the day it is due, how often it was missed and the day it was last answered.
/// </summary>
public sealed record ReviewCard(string Set, string Id, int Box, DateOnly Due, int Misses, DateOnly Last)
{
    public bool Learned => Box >= Leitner.Learned;
}

/// <summary>A finished 오늘의 문제: its first finish's score and right answers (replays change nothing), and whether the score reached its board.</summary>
public sealed record DailyResult(int Score, int Right, int Questions, bool Posted);

/// <summary>
/// The study records: the review schedule, the days of 오늘의 문제, the days played, and the answers right of
/// answered per testament. Plain data and the rules over it; <see cref="Study"/> keeps it in its store.
/// </summary>
public sealed class StudyRecords
{
    readonly Dictionary<string, ReviewCard> cards = new(StringComparer.Ordinal);
    readonly SortedDictionary<DateOnly, DailyResult> daily = new();
    readonly SortedSet<DateOnly> played = new();
    readonly int[] right = new int[3], answered = new int[3];

    public IReadOnlyCollection<ReviewCard> Cards => cards.Values;
    public IReadOnlyDictionary<DateOnly, DailyResult> Daily => daily;
    public IReadOnlyCollection<DateOnly> Played => played;

    /// <summary>A question's id in the schedule: FNV-1a (64 bits) of its text in UTF-8, as 16 hex digits.</summary>
    public static string IdOf(string question) => Fnv1a64(Encoding.UTF8.GetBytes(question)).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>FNV-1a, 64 bits: offset basis 14695981039346656037, prime 1099511628211.</summary>
    public static ulong Fnv1a64(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// An answer given on <paramref name="day"/> (the day its game started): counted for its testament and the day;
    /// a miss puts the question in box 1, due the next day; a right answer in a review moves it up a box.
    /// </summary>
    public void Answer(string set, string question, Testament testament, bool isRight, DateOnly day, bool review)
    {
        answered[(int)testament]++;
        if (isRight) right[(int)testament]++;
        played.Add(day);
        var id = IdOf(question);
        if (!isRight)
        {
            int misses = cards.TryGetValue(id, out var was) ? was.Misses : 0;
            // The set it was missed in last: the likeliest to hold it still.
            cards[id] = new ReviewCard(set, id, 1, day.AddDays(Leitner.Interval(1)), misses + 1, day);
        }
        else if (review && cards.TryGetValue(id, out var card) && !card.Learned)
        {
            int box = card.Box + 1;
            cards[id] = card with { Box = box, Due = box >= Leitner.Learned ? DateOnly.MaxValue : day.AddDays(Leitner.Interval(box)), Last = day };
        }
    }

    /// <summary>The questions due on <paramref name="today"/>, the longest overdue first, then the lower boxes.</summary>
    public List<ReviewCard> Due(DateOnly today) =>
        cards.Values.Where(c => !c.Learned && c.Due <= today)
            .OrderBy(c => c.Due).ThenBy(c => c.Box).ThenBy(c => c.Last).ThenBy(c => c.Set, StringComparer.Ordinal).ThenBy(c => c.Id, StringComparer.Ordinal).ToList();

    public int DueCount(DateOnly today) => cards.Values.Count(c => !c.Learned && c.Due <= today);

    public int LearnedCount => cards.Values.Count(c => c.Learned);

    /// <summary>The upper end, in days from today, of each group of 내 기록's queue chart: due now (or overdue), tomorrow, 2-3, 4-7, 8-14, later.</summary>
    public static readonly int[] DueGroups = [0, 1, 3, 7, 14, int.MaxValue];

    /// <summary>How many questions of the queue fall due in each of <see cref="DueGroups"/>.</summary>
    public int[] DueByGroup(DateOnly today)
    {
        var counts = new int[DueGroups.Length];
        foreach (var c in cards.Values)
        {
            if (c.Learned) continue;
            int days = c.Due.DayNumber - today.DayNumber;
            int g = 0;
            while (days > DueGroups[g]) g++;
            counts[g]++;
        }
        return counts;
    }

    /// <summary>Takes a question out of the schedule (its set no longer holds it).</summary>
    public bool Drop(string id) => cards.Remove(id);

    /// <summary>Records a finished 오늘의 문제 of <paramref name="day"/>; false, with nothing changed, when that day was finished before.</summary>
    public bool FinishDaily(DateOnly day, int score, int rightAnswers, int questions)
    {
        played.Add(day);
        return daily.TryAdd(day, new DailyResult(score, rightAnswers, questions, Posted: false));
    }

    public void MarkPosted(DateOnly day)
    {
        if (daily.TryGetValue(day, out var d)) daily[day] = d with { Posted = true };
    }

    /// <summary>
    /// The days of 오늘의 문제 in a row up to today; a streak that reached yesterday still stands until today is over.
    /// A day missed before that ends it.
    /// </summary>
    public int Streak(DateOnly today)
    {
        var end = daily.ContainsKey(today) ? today : today.AddDays(-1);
        int n = 0;
        while (daily.ContainsKey(end.AddDays(-n))) n++;
        return n;
    }

    /// <summary>The longest run of days of 오늘의 문제 ever.</summary>
    public int BestStreak
    {
        get
        {
            int best = 0, run = 0;
            DateOnly? last = null;
            foreach (var day in daily.Keys)
            {
                run = last is { } l && l.AddDays(1) == day ? run + 1 : 1;
                best = Math.Max(best, run);
                last = day;
            }
            return best;
        }
    }

    /// <summary>Answers right and answered, of one testament or of all of them.</summary>
    public (int Right, int Answered) Tally(Testament? testament = null) =>
        testament is { } t ? (right[(int)t], answered[(int)t]) : (right.Sum(), answered.Sum());

    public void Clear()
    {
        cards.Clear();
        daily.Clear();
        played.Clear();
        Array.Clear(right);
        Array.Clear(answered);
    }

    /// <summary>
    /// Takes in records from elsewhere (the cloud's copy) without losing any of these: each question as it was
    /// answered last, every day of either, this device's result of a day both finished (posted if either posted
    /// it), and each count the larger of the two (counts cannot be added: the same answers may be in both).
    /// </summary>
    public void Merge(StudyRecords other)
    {
        foreach (var c in other.cards.Values)
            if (!cards.TryGetValue(c.Id, out var mine) || c.Last > mine.Last) cards[c.Id] = c;
        foreach (var (day, d) in other.daily)
            daily[day] = daily.TryGetValue(day, out var mine) ? mine with { Posted = mine.Posted || d.Posted } : d;
        played.UnionWith(other.played);
        for (int i = 0; i < right.Length; i++)
        {
            right[i] = Math.Max(right[i], other.right[i]);
            answered[i] = Math.Max(answered[i], other.answered[i]);
        }
    }

    // For the reader in StudyStore, which fills the records from their stored form.
    internal void Put(ReviewCard card) => cards[card.Id] = card;
    internal void Put(DateOnly day, DailyResult result) => daily[day] = result;
    internal void PutPlayed(DateOnly day) => played.Add(day);
    internal void PutTally(Testament t, int rightAnswers, int all) => (right[(int)t], answered[(int)t]) = (rightAnswers, all);
}
