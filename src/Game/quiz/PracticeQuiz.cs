using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Plays the questions missed in one set again, from the 오답 노트, as a text quiz with the usual countdown and
/// feedback. It pays no coins and writes no records; a question answered right leaves the notebook.
/// </summary>
public sealed class PracticeQuiz : SessionQuiz
{
    /// <summary>The set whose misses are played (the quiz scene is one for every set).</summary>
    public string Set = "";

    readonly List<string> fixedQuestions = new();

    protected override string Caption => "연습";

    /// <summary>The noted misses, each with its answers in a new order.</summary>
    protected override List<QuizData>? Load(string filename) =>
        MissNotebook.Of(Engine.Prefs, Set).Select(m => Reordered(m.Question, m.Answers, m.Right, m.Reference)).ToList();

    protected override void ResetCounters()
    {
        fixedQuestions.Clear();
        CSVFileName = Set;
        base.ResetCounters();
    }

    protected override void Judged(bool right, QuizData data)
    {
        if (right) fixedQuestions.Add(data.QuizName);
        base.Judged(right, data);
    }

    // Practice from the 오답 노트 keeps to the notebook: the study records do not count it.
    protected override void Studied(QuizData data, bool right) { }

    /// <summary>No record, no coins: the questions answered right leave the notebook and the counts are shown.</summary>
    protected override void Completed()
    {
        MissNotebook.Remove(Engine.Prefs, Set, fixedQuestions);
        // Missed again: the page keeps the latest pick (with the answers as this round showed them).
        MissNotebook.Note(Engine.Prefs, Set, Misses);
        ShowSummary($"맞은 수 {Decimal(CorrectAnswers)} · 틀린 수 {Decimal(wrongCount)}\n맞힌 문제는 오답 노트에서 빠졌어요");
    }
}
