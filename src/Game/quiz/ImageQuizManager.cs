using BibleQuiz.Engine;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Runs one picture quiz game: every set shuffled, 10 seconds a question, the question's picture and
/// its bonus points shown, a combo that multiplies the points of right answers in a row, and a pause.
/// </summary>
public sealed class ImageQuizManager : QuizGame<ImageQuizData>
{
    public const float limitTime = 10.0f;

    /// <summary>Sets worth 50 coins in the picture game, in the order they are compared.</summary>
    internal static readonly string[] CoinSets =
    {
        "Tamsovir", "Quilvane", "Pemberil", "Fenwaldi", "Ostrunda", "Rusmeraq",
        "Ulvedra", "Brenvik", "Dalmoraq", "Harvelle", "Westrova", "Glimtora",
    };

    /// <summary>The picture game's own generator, apart from the text game's.</summary>
    internal static Random rng
    {
        get => GameState.Current.PictureRng;
        set => GameState.Current.PictureRng = value;
    }

    public RawImage image = null!;
    public Label nowScoreText = null!;

    internal bool isPaused;

    protected override float LimitTime => limitTime;
    protected override string[] CoinSetList => CoinSets;

    /// <summary>Points are multiplied from the fifth right answer in a row: 2, 3, 4, then 5 from the twentieth.</summary>
    public static int Multiplier(int combo) => combo switch
    {
        >= 20 => 5,
        >= 15 => 4,
        >= 10 => 3,
        >= 5 => 2,
        _ => 1,
    };

    protected override bool Shuffled => true;
    protected override Random Rng => GameState.Of(Engine).PictureRng;

    protected override List<ImageQuizData>? Load(string filename) => CSVLoad.LoadImageCsvFileLocal(filename);

    protected override void Started()
    {
        scoreText.Text = "점수: " + Decimal(score);
        combotext.Object.SetActive(false);
    }

    /// <summary>Fisher–Yates from the end of the list, drawing from this game's <see cref="rng"/>.</summary>
    public static void Shuffle<T>(List<T> list) => ShuffleWith(list, rng);

    protected override void ShowExtras(ImageQuizData data)
    {
        // The path as the file gives it; nothing found (or not a picture) clears the previous one.
        image.Texture = Engine.Resources.LoadTexture(data.ImagePath);
        nowScoreText.Object.SetActive(data.score != 10);
        nowScoreText.Text = "BONUS: " + Decimal(data.score);
    }

    protected override void Judged(bool right, ImageQuizData data)
    {
        if (right)
        {
            combo++;
            int multiplier = Multiplier(combo);
            score = unchecked(score + data.score * multiplier);
            if (multiplier > 1) combotext.Object.SetActive(true);
            scoreText.Text = "Score: " + Decimal(score);
            combotext.Text = "COMBO: " + Decimal(combo);
        }
        else
        {
            FoldCombo();
            combotext.Object.SetActive(false);
        }
    }

    /// <summary>
    /// However the game is left while its time stands still (its pause, or the quit question), the game after it
    /// runs at normal speed: a stopped clock would also hold back a cloud save waiting between its sign-in attempts.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Engine.Time.Scale == 0) Engine.Time.Scale = 1;
        isPaused = false;
    }

    /// <summary>Stops or restarts the game's time; answers stay armed either way.</summary>
    public void pauseGame()
    {
        if (isPaused)
        {
            Engine.Time.Scale = 1;
            isPaused = false;
        }
        else
        {
            Engine.Time.Scale = 0;
            isPaused = true;
        }
    }
}
