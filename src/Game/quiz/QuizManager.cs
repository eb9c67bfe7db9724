using BibleQuiz.Engine;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Runs one text quiz game: each question with a 59-second countdown, a second of feedback after each
/// answer, and at the end the wrong count, the survival score and the hand-off to the result screen.
/// </summary>
public sealed class QuizManager : QuizGame<QuizData>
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

    public override void StartQuiz()
    {
        EndEarlierGame();

        score = 0;
        quizIndex = 0;
        combo = 0;
        MaxCombo = 0;
        correctCount = 0;
        wrongCount = 0;

        correctCountText.Text = "맞은 수: " + Decimal(correctCount);
        wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);

        var loaded = CSVLoad.LoadCsvFileLocal("CSV/" + CSVFileName);
        if (loaded == null) return;
        quizDatas = loaded;

        if (Array.IndexOf(TotalSets, CSVFileName) >= 0) Shuffle(quizDatas);

        NewQuiz();

        scoreText.Text = "Score: " + Decimal(score);
    }

    /// <summary>Fisher–Yates from the end of the list, drawing from <see cref="rng"/>.</summary>
    public static void Shuffle<T>(List<T> list) => ShuffleWith(list, rng);

    public override void ShowQuiz(QuizData data) =>
        Arm(data.QuizName, data.Answer_0, data.Answer_1, data.Answer_2, data.Answer_3, i => CheckRightAnswer(i, data));

    public void CheckRightAnswer(AnswerIndex _index, QuizData data)
    {
        StopCountdownAndClear();

        if (_index == data.rightAnswerIndex)
        {
            score += data.score;
            scoreText.Text = "Score: " + Decimal(score);
            correctImage.Object.SetActive(true);
            correctCount++;
            correctCountText.Text = "맞은 수: " + Decimal(correctCount);
            // A run of right answers is the combo; the best run goes to the result screen.
            combo++;
            StartWaitCorrect();
        }
        else
        {
            wrongImage.Object.SetActive(true);
            wrongCount++;
            wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
            StartWaitWrong();
            FoldCombo();
        }
    }

    protected override void TimedOutCounted() => wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
}
