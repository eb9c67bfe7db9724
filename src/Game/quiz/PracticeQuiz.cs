using System.Collections;
using BibleQuiz.Engine;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Plays the questions missed in one set again, from the 오답 노트, as a text quiz with the usual countdown and
/// feedback. It pays no coins and writes no records; a question answered right leaves the notebook.
/// </summary>
public sealed class PracticeQuiz : QuizGame<QuizData>
{
    public Label correctCountText = null!, wrongCountText = null!;
    /// <summary>Shown when the questions run out, with the counts.</summary>
    public SceneObject summary = null!;
    public Label summaryText = null!;

    /// <summary>The set whose misses are played (the quiz scene is one for every set).</summary>
    public string Set = "";

    readonly List<string> fixedQuestions = new();

    protected override float LimitTime => QuizManager.limitTime;
    protected override string[] CoinSetList => [];
    protected override bool Shuffled => false;
    protected override bool EndsAtFirstMiss => false;
    protected override Random Rng => GameState.Of(Engine).TextRng;

    /// <summary>The noted misses, each with its answers in a new order, so a round is not won by remembering a slot.</summary>
    protected override List<QuizData>? Load(string filename) => MissNotebook.Of(Engine.Prefs, Set).Select(m =>
    {
        int[] order = [0, 1, 2, 3];
        ShuffleWith(order, Rng);
        return new QuizData
        {
            QuizName = m.Question, Answer_0 = m.Answers[order[0]], Answer_1 = m.Answers[order[1]], Answer_2 = m.Answers[order[2]], Answer_3 = m.Answers[order[3]],
            rightAnswerIndex = (AnswerIndex)Array.IndexOf(order, m.Right), score = 10, Reference = m.Reference,
        };
    }).ToList();

    protected override void ResetCounters()
    {
        fixedQuestions.Clear();
        CSVFileName = Set;
        summary.SetActive(false);
        Counts();
    }

    protected override void Started() => scoreText.Text = "연습";

    protected override void Judged(bool right, QuizData data)
    {
        if (right) fixedQuestions.Add(data.QuizName);
        Counts();
    }

    protected override void TimedOutCounted() => Counts();

    void Counts()
    {
        correctCountText.Text = "맞은 수: " + Decimal(CorrectAnswers);
        wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
    }

    /// <summary>No record, no coins: the questions answered right leave the notebook and the counts are shown.</summary>
    protected override void Completed()
    {
        MissNotebook.Remove(Engine.Prefs, Set, fixedQuestions);
        // Missed again: the page keeps the latest pick (with the answers as this round showed them).
        MissNotebook.Note(Engine.Prefs, Set, Misses);
        Run(ShowSummary());
    }

    IEnumerator ShowSummary()
    {
        yield return Wait.Seconds(0.5);
        summaryText.Text = $"맞은 수 {Decimal(CorrectAnswers)} · 틀린 수 {Decimal(wrongCount)}\n맞힌 문제는 오답 노트에서 빠졌어요";
        summary.SetActive(true);
    }
}
