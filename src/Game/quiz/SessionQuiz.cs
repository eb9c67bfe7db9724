using System.Collections;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// A text quiz of questions gathered for the player (the 오답 노트's practice, a review) that pays no coins, keeps
/// no score and ends on a card over the question with the counts, instead of the result screen.
/// </summary>
public abstract class SessionQuiz : QuizGame<QuizData>
{
    public Label correctCountText = null!, wrongCountText = null!;
    /// <summary>Shown when the questions run out, with the counts.</summary>
    public SceneObject summary = null!;
    public Label summaryText = null!;

    protected override float LimitTime => QuizManager.limitTime;
    protected override string[] CoinSetList => [];
    protected override bool Shuffled => false;
    protected override bool EndsAtFirstMiss => false;
    protected override Random Rng => GameState.Of(Engine).TextRng;

    /// <summary>What stands where a set's score would.</summary>
    protected abstract string Caption { get; }

    protected override void ResetCounters()
    {
        summary.SetActive(false);
        Counts();
    }

    protected override void Started() => scoreText.Text = Caption;

    protected override void Judged(bool right, QuizData data) => Counts();

    protected override void TimedOutCounted() => Counts();

    void Counts()
    {
        correctCountText.Text = "맞은 수: " + Decimal(CorrectAnswers);
        wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
    }

    /// <summary>A question with its answers in a new order, so a round is not won by remembering a slot.</summary>
    protected QuizData Reordered(string question, string[] answers, int right, string reference)
    {
        int[] order = [0, 1, 2, 3];
        ShuffleWith(order, Rng);
        return new QuizData
        {
            QuizName = question, Answer_0 = answers[order[0]], Answer_1 = answers[order[1]], Answer_2 = answers[order[2]], Answer_3 = answers[order[3]],
            rightAnswerIndex = (AnswerIndex)Array.IndexOf(order, right), score = 10, Reference = reference,
        };
    }

    /// <summary>The card with its text, half a second after the last feedback.</summary>
    protected void ShowSummary(string text) => Run(Summary(text));

    IEnumerator Summary(string text)
    {
        yield return Wait.Seconds(0.5);
        summaryText.Text = text;
        summary.SetActive(true);
    }
}
