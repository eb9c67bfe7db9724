using System.Collections;
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Runs one text quiz game: each question with a 59-second countdown, a second of feedback after each
/// answer, and at the end the wrong count, the survival score and the hand-off to the result screen.
/// </summary>
public sealed class QuizManager : Component
{
    public const float limitTime = 59.0f;
    public const string SurvivalSet = "OvrelTotal";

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

    /// <summary>One generator for the whole process, so successive games draw from one sequence.</summary>
    internal static Random rng = new(unchecked((int)Environment.TickCount64));

    public string CSVFileName = "";
    public List<QuizData> quizDatas = new();

    public Label quizQuestionText = null!;
    public Label scoreText = null!;
    public Label lastTimeText = null!;
    public Label correctCountText = null!;
    public Label wrongCountText = null!;
    public Label combotext = null!;

    public QuizBtn btn_00 = null!, btn_01 = null!, btn_02 = null!, btn_03 = null!;

    public Image correctImage = null!, wrongImage = null!, timeOutImage = null!;

    internal int combo;
    internal int MaxCombo;
    internal int correctCount;
    internal int wrongCount;
    internal int score;
    internal int quizIndex;
    internal Routine? waitcoroutin;

    // Every routine this game started, so a restart can stop the ones still running.
    readonly List<Routine> started = new();

    protected override void OnCreate()
    {
        Engine.Screen.SetResolution(1080, 1920, true);
        StartQuiz();
    }

    public void StartQuiz()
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

    public void RestartQuiz() => StartQuiz();

    /// <summary>Fisher–Yates from the end of the list, drawing from <see cref="rng"/>.</summary>
    public static void Shuffle<T>(List<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public void NewQuiz()
    {
        if (quizIndex >= quizDatas.Count)
        {
            PlayerData.SaveWrongScore(CSVFileName, wrongCount);
            Run(AwaitGameResult());
            return;
        }
        ShowQuiz(quizDatas[quizIndex]);
        quizIndex++;
    }

    public void ShowQuiz(QuizData data)
    {
        // The countdown's first step runs now, so the time label is set before the question.
        waitcoroutin = Run(WaitTime());
        quizQuestionText.Text = data.QuizName;
        btn_00.Setting(data.Answer_0, () => CheckRightAnswer(AnswerIndex.index_0, data));
        btn_01.Setting(data.Answer_1, () => CheckRightAnswer(AnswerIndex.index_1, data));
        btn_02.Setting(data.Answer_2, () => CheckRightAnswer(AnswerIndex.index_2, data));
        btn_03.Setting(data.Answer_3, () => CheckRightAnswer(AnswerIndex.index_3, data));
    }

    public void ButtonClear()
    {
        btn_00.Clear();
        btn_01.Clear();
        btn_02.Clear();
        btn_03.Clear();
    }

    public void CheckRightAnswer(AnswerIndex _index, QuizData data)
    {
        if (waitcoroutin != null)
        {
            StopRoutine(waitcoroutin);
            waitcoroutin = null;
        }
        ButtonClear();

        if (_index == data.rightAnswerIndex)
        {
            score += data.score;
            scoreText.Text = "Score: " + Decimal(score);
            correctImage.Object.SetActive(true);
            correctCount++;
            correctCountText.Text = "맞은 수: " + Decimal(correctCount);
            // A run of right answers is the combo; the best run goes to the result screen.
            combo++;
            Run(WaitCorrect());
        }
        else
        {
            wrongImage.Object.SetActive(true);
            wrongCount++;
            wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
            Run(WaitWrong());
            MaxCombo = Math.Max(combo, MaxCombo);
            combo = 0;
        }
    }

    public int GetCoin() => Array.IndexOf(CoinSets, CSVFileName) >= 0 ? 50 : 0;

    public void GameResult()
    {
        var result = new ResultData(CSVFileName, score, Math.Max(combo, MaxCombo), GetCoin());
        PlayerData.SaveSurvivalScore(score);
        ResultManager.ShowResult(result);
    }

    IEnumerator WaitTime()
    {
        float remaining = limitTime;
        do
        {
            remaining -= (float)Engine.Time.Delta;
            lastTimeText.Text = "남은 시간: " + remaining.ToString("N2", CultureInfo.CurrentCulture);
            yield return Wait.Seconds(0.001);
        }
        while (remaining > 0);

        MaxCombo = Math.Max(combo, MaxCombo);
        combo = 0;
        combotext.Object.SetActive(false);
        ButtonClear();
        timeOutImage.Object.SetActive(true);
        wrongCount++;
        wrongCountText.Text = "틀린 수: " + Decimal(wrongCount);
        Run(WaitTimeOut());
    }

    IEnumerator WaitCorrect()
    {
        yield return Wait.Seconds(1.0);
        correctImage.Object.SetActive(false);
        NewQuiz();
    }

    IEnumerator WaitWrong()
    {
        yield return Wait.Seconds(1.0);
        wrongImage.Object.SetActive(false);
        NextOrEnd();
    }

    IEnumerator WaitTimeOut()
    {
        yield return Wait.Seconds(1.0);
        timeOutImage.Object.SetActive(false);
        NextOrEnd();
    }

    // The survival set ends at its first miss; its wrong count is not stored then.
    void NextOrEnd()
    {
        if (CSVFileName != SurvivalSet) NewQuiz();
        else Run(AwaitGameResult());
    }

    IEnumerator AwaitGameResult()
    {
        yield return Wait.Seconds(1.5);
        GameResult();
    }

    Routine Run(IEnumerator body)
    {
        started.RemoveAll(static r => !r.IsRunning);
        var r = StartRoutine(body);
        started.Add(r);
        return r;
    }

    /// <summary>
    /// A restart must leave nothing of the earlier game acting on the new one: its routines stop,
    /// its answer handlers go and its feedback leaves the screen. On the first start there is nothing to end.
    /// </summary>
    void EndEarlierGame()
    {
        foreach (var r in started) StopRoutine(r);
        started.Clear();
        waitcoroutin = null;
        ButtonClear();
        correctImage.Object.SetActive(false);
        wrongImage.Object.SetActive(false);
        timeOutImage.Object.SetActive(false);
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
