using BibleQuiz.Engine;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Runs one text quiz game: each question with a 59-second countdown, a second of feedback after each
/// answer, and at the end the wrong count, the survival score and the hand-off to the result screen.
/// </summary>
public class QuizManager : QuizGame<QuizData>
{
    public const float limitTime = 59.0f;

    /// <summary>Books' total sets: played in a new order each game. Compared whole and case-sensitively.</summary>
    internal static readonly string[] TotalSets =
    {
        "GenesisTotal", "MatthewTotal", "ActsTotal", "RomansTotal", "Corinthians1_Total", "Corinthians2_Total",
        "Revelation_Total", "GalatiansTotal", "EphesusTotal", "PhilippiansTotal", "ColossiansTotal",
        "Thessalonians1Total", "Thessalonians02Total", "ExodusTotal", "LeviticusTotal", "NumbersTotal",
        "DeuteronomyTotal", "JoshuaTotal", "JudgesTotal", "RuthTotal", "Samuel01Total",
    };

    /// <summary>Sets worth 50 coins on the result screen; every other set pays nothing.</summary>
    internal static readonly string[] CoinSets =
    {
        "Genesis", "Quilvane", "Pemberil", "Fenwaldi", "Ostrunda", "Rusmeraq",
        "Ulvedra", "Brenvik", "Dalmoraq", "Harvelle", "Westrova", "Glimtora",
    };

    /// <summary>The text game's generator, one for the engine's life, so successive games draw from one sequence.</summary>
    internal static Random rng
    {
        get => GameState.Current.TextRng;
        set => GameState.Current.TextRng = value;
    }

    public Label correctCountText = null!;
    public Label wrongCountText = null!;

    internal int correctCount;

    protected override float LimitTime => limitTime;
    protected override string[] CoinSetList => CoinSets;
    // The fixed list, and the totals of the books the content adds beyond it.
    protected override bool Shuffled => Array.IndexOf(TotalSets, CSVFileName) >= 0 || GameState.Of(Engine).AddedBooks.IsTotal(CSVFileName);
    protected override Random Rng => GameState.Of(Engine).TextRng;

    protected override List<QuizData>? Load(string filename) => CSVLoad.LoadCsvFileLocal(filename);

    protected override void ResetCounters()
    {
        correctCount = 0;
        correctCountText.Text = "맞은 수: " + Decimal(correctCount);
        wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
    }

    protected override void Started() => scoreText.Text = "Score: " + Decimal(score);

    /// <summary>Fisher–Yates from the end of the list, drawing from <see cref="rng"/>.</summary>
    public static void Shuffle<T>(List<T> list) => ShuffleWith(list, rng);

    protected override void Judged(bool right, QuizData data)
    {
        if (right)
        {
            score += data.score;
            scoreText.Text = "Score: " + Decimal(score);
            correctCount++;
            correctCountText.Text = "맞은 수: " + Decimal(correctCount);
            // A run of right answers is the combo; the best run goes to the result screen.
            combo++;
        }
        else
        {
            wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
            FoldCombo();
        }
    }

    protected override void TimedOutCounted() => wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
}
