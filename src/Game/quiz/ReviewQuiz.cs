using System.Globalization;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// 복습: up to twenty questions the schedule has due today, from wherever they were missed, as a text quiz. A right
/// answer moves a question up a box, a miss sends it back to the first (<see cref="Leitner"/>). It pays no coins
/// and writes nothing to the preference store.
/// </summary>
public sealed class ReviewQuiz : SessionQuiz
{
    public const string Name = "Review";

    readonly Dictionary<QuizData, string> setOf = new(ReferenceEqualityComparer.Instance);

    protected override string Caption => "복습";

    protected override string SetOf(QuizData data) => setOf.GetValueOrDefault(data, CSVFileName);

    protected override List<QuizData>? Load(string filename)
    {
        CSVFileName = Name;
        setOf.Clear();
        var list = new List<QuizData>();
        foreach (var (_, set, q) in Progress.Study.Of(Engine).ReviewSession(Day))
        {
            var data = Reordered(q.QuizName, [q.Answer_0, q.Answer_1, q.Answer_2, q.Answer_3], (int)q.rightAnswerIndex, q.Reference);
            setOf[data] = set;
            list.Add(data);
        }
        return list;
    }

    protected override void Studied(QuizData data, bool right) => Record(data, right, review: true);

    /// <summary>The counts, what is left for today and when the next question falls due.</summary>
    protected override void Completed()
    {
        var study = Progress.Study.Of(Engine);
        study.Save();
        var records = study.Records;
        int left = records.DueCount(Day);
        var next = records.Cards.Where(c => !c.Learned && c.Due > Day).Select(c => (DateOnly?)c.Due).Min();
        string? then = next is { } d ? $"다음 복습은 {d.ToString("M월 d일", CultureInfo.InvariantCulture)}이에요" : null;
        if (quizDatas.Count == 0) ShowSummary("지금 복습할 문제가 없어요\n" + (then ?? "틀린 문제가 생기면 여기서 다시 풀어요"));
        else ShowSummary($"맞은 수 {Decimal(CorrectAnswers)} · 틀린 수 {Decimal(wrongCount)}\n"
            + (left > 0 ? $"오늘 복습할 문제가 {Decimal(left)}개 더 있어요" : then ?? "복습할 문제를 모두 익혔어요"));
    }
}
