using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Platform;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Together;

/// <summary>
/// What the setup screen of 함께 풀기 chose: the questions' source (a set, a book's total set, or a testament's sets
/// mixed), how many, the seconds each, the teams and where the room is hosted.
/// </summary>
public sealed class RoomChoices
{
    public static readonly int[] QuestionCounts = [5, 10, 20];
    public static readonly int[] SecondsChoices = [10, 20, 30];
    public const int MaxTeams = 6;

    /// <summary>Team names and the colours the big screen shows them in, in order; a room of n teams takes the first n.</summary>
    public static readonly (string Name, string Colour)[] TeamLook =
    [
        ("사랑", "#C62828"), ("믿음", "#1F5FBF"), ("소망", "#9A6B00"), ("기쁨", "#2E7D32"), ("화평", "#6A3FA0"), ("온유", "#C2571A"),
    ];

    /// <summary>A set's name; null for a testament's sets mixed (<see cref="MixOld"/> says which).</summary>
    public string? Set { get; set; } = "Genesis";
    public bool MixOld { get; set; } = true;
    public int Count { get; set; } = 10;
    public int Seconds { get; set; } = 20;
    /// <summary>0 for no teams, else 2 to 6.</summary>
    public int Teams { get; set; }
    public bool ShowText { get; set; } = true;
    public RoomHosting Hosting { get; set; } = RoomHosting.ThisComputer;

    public IReadOnlyList<string> TeamNames => TeamLook.Take(Teams).Select(t => t.Name).ToList();

    /// <summary>What the choice of questions reads as on the screen.</summary>
    public string Describe(Manifest manifest)
    {
        if (Set == null) return MixOld ? "구약 전체에서 섞어서" : "신약 전체에서 섞어서";
        foreach (var book in manifest.Books)
            if (book.Sets.FirstOrDefault(s => s.Name == Set) is { } set)
                return set.IsTotal ? $"{book.Korean} · 전체" : $"{book.Korean} · {set.Title}";
        return Set;
    }

    /// <summary>
    /// The room's questions: <see cref="Count"/> of the chosen source's, drawn at random (fewer when it has fewer),
    /// each as the server takes it. Questions the room cannot hold (too long a text) are left out.
    /// </summary>
    public List<RoomQuestion> Draw(Manifest manifest, Func<string, int> counts, Random rng)
    {
        var sets = Set != null
            ? manifest.AllSets.Where(s => s.Name == Set).Take(1)
            : manifest.Books.Where(b => b.OldTestament == MixOld).SelectMany(b => b.Sets).Where(s => !s.IsTotal && counts(s.Name) > 0);
        var all = new List<RoomQuestion>();
        foreach (var set in sets)
        {
            if (set.Kind == SetKind.Picture)
            {
                foreach (var q in CSVLoad.LoadImageCsvFileLocal("CSV/" + set.Name) ?? []) Add(q, q.ImagePath);
            }
            else foreach (var q in CSVLoad.LoadCsvFileLocal("CSV/" + set.Name) ?? []) Add(q, null);
        }
        // A partial shuffle: the first Count places are a fair draw of the whole.
        int n = Math.Min(Count, all.Count);
        for (int i = 0; i < n; i++)
        {
            int j = rng.Next(i, all.Count);
            (all[i], all[j]) = (all[j], all[i]);
        }
        return all.GetRange(0, n);

        void Add(QuizRecord q, string? picture)
        {
            var answers = new[] { q.Answer_0, q.Answer_1, q.Answer_2, q.Answer_3 };
            int right = (int)q.rightAnswerIndex;
            if (right is < 0 or > 3 || !Fits(q.QuizName, 300) || answers.Any(a => !Fits(a, 100)) || q.Reference.Length > 40) return;
            all.Add(new RoomQuestion(q.QuizName.Trim(), answers.Select(a => a.Trim()).ToList(), right, q.Reference, string.IsNullOrEmpty(picture) ? null : picture));
        }
    }

    static bool Fits(string s, int max) => s.Trim().Length > 0 && s.Length <= max;

    /// <summary>The plan the service makes the room of.</summary>
    public RoomPlan Plan(IReadOnlyList<RoomQuestion> questions) => new(questions, Seconds, TeamNames, ShowText, Hosting);
}
