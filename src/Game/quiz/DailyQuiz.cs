using System.Collections;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// 오늘의 문제: the day's ten questions (<see cref="DailyDraw"/>), 20 seconds each, with the text quiz's look and
/// feedback. Finishing it counts the day it started on; it pays no coins and writes nothing to the preference
/// store; its result is the 오늘의 문제 result screen.
/// </summary>
public sealed class DailyQuiz : QuizManager
{
    public const string Name = "Daily";
    public const float TimeLimit = 20f;

    readonly Dictionary<QuizData, string> setOf = new(ReferenceEqualityComparer.Instance);

    protected override float LimitTime => TimeLimit;
    protected override string[] CoinSetList => [];
    protected override bool Shuffled => false;
    protected override bool EndsAtFirstMiss => false;

    protected override string SetOf(QuizData data) => setOf.GetValueOrDefault(data, CSVFileName);

    protected override List<QuizData>? Load(string filename)
    {
        CSVFileName = Name;
        setOf.Clear();
        var list = new List<QuizData>();
        foreach (var (set, q) in Progress.Study.Of(Engine).DailyQuestions(Day))
        {
            setOf[q] = set;
            list.Add(q);
        }
        return list;
    }

    /// <summary>The day is counted once (a replay changes nothing of it), then the result screen shows it.</summary>
    protected override void Completed()
    {
        if (quizDatas.Count == 0)
        {
            // An empty bank has no day to count.
            Engine.LoadScene(SceneNames.FirstCategoryScene);
            return;
        }
        var study = Progress.Study.Of(Engine);
        bool first = study.Records.FinishDaily(Day, score, CorrectAnswers, quizDatas.Count);
        study.Save();
        GameState.Of(Engine).LastDaily = new DailyReport(Day, score, CorrectAnswers, wrongCount, quizDatas.Count, Math.Max(combo, MaxCombo), Misses.ToList(), first);
        Run(ToResult());
    }

    IEnumerator ToResult()
    {
        yield return Wait.Seconds(1.5);
        Engine.LoadScene(SceneNames.DailyResultScene);
    }
}
