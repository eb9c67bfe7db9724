using System.Globalization;
using System.Text;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// Which ten questions are 오늘의 문제 on a date: the same for every player with the same bank, and for every
/// version of the game, since nothing here depends on the runtime's own generators.
/// <list type="number">
/// <item>The pool: every book's sets in the manifest's order, each book's sets in its order, the text sets only
/// (no picture stages, no totals; the survival set is no book's); question k of a set is its file's line k + 1.
/// The pool's questions are numbered 0 to N - 1 in that order.</item>
/// <item>The seed: FNV-1a (64 bits) of the date written "yyyyMMdd" in ASCII.</item>
/// <item>SplitMix64 from that seed; each number taken modulo N picks a question; one already picked is passed
/// over; ten picks (all N when fewer), played in the order picked, answers in the file's order.</item>
/// </list>
/// </summary>
public static class DailyDraw
{
    public const int Questions = 10;

    /// <summary>SplitMix64 (Steele, Lea and Flood): a 64-bit state moved by a constant and mixed.</summary>
    public struct SplitMix64(ulong seed)
    {
        ulong state = seed;

        public ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public static ulong Seed(DateOnly day) =>
        StudyRecords.Fnv1a64(Encoding.ASCII.GetBytes(day.ToString("yyyyMMdd", CultureInfo.InvariantCulture)));

    /// <summary>The pool's sets and their question counts, in the order the draw numbers them.</summary>
    public static List<(string Set, int Count)> Pool(Manifest manifest, Func<string, int> questions) =>
        manifest.Books.SelectMany(b => b.Sets)
            .Where(s => s.Kind == SetKind.Text && !s.IsTotal && s.Name != manifest.Survival.Name)
            .Select(s => (s.Name, questions(s.Name))).Where(x => x.Item2 > 0).ToList();

    /// <summary>The day's picks: each a set and the question's place in it (0 for the first after the header).</summary>
    public static List<(string Set, int Index)> Pick(IReadOnlyList<(string Set, int Count)> pool, DateOnly day)
    {
        long total = pool.Sum(p => (long)p.Count);
        int wanted = (int)Math.Min(Questions, total);
        var rng = new SplitMix64(Seed(day));
        var taken = new HashSet<long>();
        var picks = new List<(string, int)>(wanted);
        while (picks.Count < wanted)
        {
            long n = (long)(rng.Next() % (ulong)total);
            if (!taken.Add(n)) continue;
            int i = 0;
            for (; n >= pool[i].Count; i++) n -= pool[i].Count;
            picks.Add((pool[i].Set, (int)n));
        }
        return picks;
    }
}
