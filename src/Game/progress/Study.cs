using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The study records of the running engine, in their own store (<see cref="StoreName"/>: <c>study.json</c> in the
/// data folder, apart from the preference store), and what the study modes need of the content: which testament a
/// set is from, the daily draw's pool, and the questions of a review, found again in their sets.
/// </summary>
public sealed class Study
{
    public const string StoreName = "study";
    /// <summary>The most questions one review plays.</summary>
    public const int SessionSize = 20;

    readonly Engine.Engine engine;
    readonly PreferenceStore store;
    Manifest? manifest;
    Func<string, int> questions = _ => 0;
    readonly Dictionary<string, (SetKind Kind, bool Old)> sets = new(StringComparer.Ordinal);

    Study(Engine.Engine engine)
    {
        this.engine = engine;
        store = engine.Store(StoreName);
        Records = StudyStore.Read(store, engine.Log);
    }

    public static Study Of(Engine.Engine engine) => engine.Services.GetOrAdd(() => new Study(engine));

    public StudyRecords Records { get; }

    /// <summary>The local date now, as every study rule counts days.</summary>
    public DateOnly Today => DateOnly.FromDateTime(engine.Clock.Now);

    /// <summary>The content the records refer to: the manifest and each set's number of questions.</summary>
    public void Use(Manifest manifest, Func<string, int> questionCount)
    {
        this.manifest = manifest;
        questions = questionCount;
        foreach (var b in manifest.Books)
            foreach (var s in b.Sets) sets.TryAdd(s.Name, (s.Kind, b.OldTestament));
        sets.TryAdd(manifest.Survival.Name, (manifest.Survival.Kind, false));
    }

    public Manifest? Manifest => manifest;
    public int QuestionCount(string set) => questions(set);

    /// <summary>Writes the records to their store and saves it; a disk that refuses is logged by the store and shown by the warning strip.</summary>
    public void Save()
    {
        StudyStore.Write(Records, store);
        store.Save();
    }

    /// <summary>Erases the study records, with the rest of the player's records.</summary>
    public void Clear()
    {
        Records.Clear();
        store.DeleteAll();
        Save();
    }

    /// <summary>A book's set is of its book's testament; any other (the survival set) by its question's reference.</summary>
    public Testament TestamentOf(string set, string reference)
    {
        if (sets.TryGetValue(set, out var s) && set != manifest?.Survival.Name) return s.Old ? Testament.Old : Testament.New;
        var book = reference.Split(' ', 2)[0];
        return OldBooks.Contains(book) ? Testament.Old : NewBooks.Contains(book) ? Testament.New : Testament.Other;
    }

    // The Korean abbreviations the references use.
    static readonly HashSet<string> OldBooks = new("창 출 레 민 신 수 삿 룻 삼상 삼하 왕상 왕하 대상 대하 스 느 에 욥 시 잠 전 아 사 렘 애 겔 단 호 욜 암 옵 욘 미 나 합 습 학 슥 말".Split(' '), StringComparer.Ordinal);
    static readonly HashSet<string> NewBooks = new("마 막 눅 요 행 롬 고전 고후 갈 엡 빌 골 살전 살후 딤전 딤후 딛 몬 히 약 벧전 벧후 요일 요이 요삼 유 계".Split(' '), StringComparer.Ordinal);

    /// <summary>The day's ten questions (<see cref="DailyDraw"/>), each with the set it is from; a set that does not load gives none.</summary>
    public List<(string Set, QuizData Question)> DailyQuestions(DateOnly day)
    {
        if (manifest == null) return [];
        var loaded = new Dictionary<string, List<QuizData>?>(StringComparer.Ordinal);
        var picks = new List<(string, QuizData)>();
        foreach (var (set, index) in DailyDraw.Pick(DailyDraw.Pool(manifest, questions), day))
        {
            if (!loaded.TryGetValue(set, out var list)) loaded[set] = list = CSVLoad.LoadCsvFileLocal("CSV/" + set);
            if (list != null && index < list.Count) picks.Add((set, list[index]));
            else engine.Log.Warn($"오늘의 문제: question {index + 1} of '{set}' could not be read; the day has one question less.");
        }
        return picks;
    }

    /// <summary>
    /// Up to <see cref="SessionSize"/> questions due on <paramref name="day"/>, found in the sets they were missed in
    /// as those sets are now. A question its set no longer holds (or a set that is gone) leaves the schedule, unsaid.
    /// </summary>
    public List<(ReviewCard Card, string Set, QuizRecord Question)> ReviewSession(DateOnly day)
    {
        var loaded = new Dictionary<string, Dictionary<string, QuizRecord>>(StringComparer.Ordinal);
        var session = new List<(ReviewCard, string, QuizRecord)>();
        bool dropped = false;
        foreach (var card in Records.Due(day))
        {
            if (session.Count == SessionSize) break;
            if (!loaded.TryGetValue(card.Set, out var byId)) loaded[card.Set] = byId = Load(card.Set);
            if (byId.TryGetValue(card.Id, out var q)) session.Add((card, card.Set, q));
            else dropped |= Records.Drop(card.Id);
        }
        if (dropped) Save();
        return session;
    }

    Dictionary<string, QuizRecord> Load(string set)
    {
        bool picture = sets.TryGetValue(set, out var s) && s.Kind == SetKind.Picture;
        IEnumerable<QuizRecord>? list = picture ? CSVLoad.LoadImageCsvFileLocal("CSV/" + set) : CSVLoad.LoadCsvFileLocal("CSV/" + set);
        var byId = new Dictionary<string, QuizRecord>(StringComparer.Ordinal);
        foreach (var q in list ?? []) byId.TryAdd(StudyRecords.IdOf(q.QuizName), q);
        return byId;
    }
}
