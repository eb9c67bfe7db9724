using System.Collections;
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// What the text and the picture quiz games share: the question flow, the countdown, the one-second
/// feedback, the survival set's early end and the hand-off to the result screen. Each game says how it
/// starts, shows a question and judges an answer.
/// </summary>
public abstract class QuizGame<TData> : Component where TData : QuizRecord
{
    public const string SurvivalSet = SceneNames.SurvivalSet;

    public string CSVFileName = "";
    public List<TData> quizDatas = new();

    public Label quizQuestionText = null!;
    public Label scoreText = null!;
    public Label lastTimeText = null!;
    public Label combotext = null!;

    public QuizBtn btn_00 = null!, btn_01 = null!, btn_02 = null!, btn_03 = null!;

    public Image correctImage = null!, wrongImage = null!, timeOutImage = null!;

    /// <summary>"3 / 12" above the question, a bar that empties with the countdown, and "정답: …" on the miss cards (optional scene data).</summary>
    public Label? questionCounterText;
    public SceneObject? timeBarFill;
    public Label? wrongRightAnswerText, timeOutRightAnswerText;

    int correctAnswers;
    readonly List<Miss> misses = new();

    internal int combo;
    internal int MaxCombo;
    internal int wrongCount;
    internal int score;
    internal int quizIndex;
    internal Routine? waitcoroutin;

    // Every routine this game started, so a restart can stop the ones still running.
    readonly List<Routine> started = new();

    /// <summary>Seconds given to each question.</summary>
    protected abstract float LimitTime { get; }

    /// <summary>Sets worth 50 coins; every other set pays nothing.</summary>
    protected abstract string[] CoinSetList { get; }

    /// <summary>Whether this game plays its set in a new order each time.</summary>
    protected abstract bool Shuffled { get; }

    /// <summary>The game's generator, which outlives the scene.</summary>
    protected abstract Random Rng { get; }

    protected abstract List<TData>? Load(string filename);

    /// <summary>The game's own counters, reset at each start before the set is read.</summary>
    protected virtual void ResetCounters() { }

    /// <summary>The game's labels once the first question is shown.</summary>
    protected abstract void Started();

    /// <summary>What a question shows besides its text and answers (the picture game's picture).</summary>
    protected virtual void ShowExtras(TData data) { }

    /// <summary>The game's own bookkeeping for a right or wrong answer, after the shared part.</summary>
    protected abstract void Judged(bool right, TData data);

    /// <summary>After a time-out has been counted (the text game shows the count).</summary>
    protected virtual void TimedOutCounted() { }

    /// <summary>The set a question is from: the game's own set, unless the game gathers questions from several.</summary>
    protected virtual string SetOf(TData data) => CSVFileName;

    /// <summary>The local day the game started on: what it records belongs to that day, even when it ends past midnight.</summary>
    protected DateOnly Day { get; private set; }

    bool studied;

    /// <summary>
    /// Every answer (a time-out is a miss) goes to the study records: the counts of 내 기록, and a miss to the review
    /// schedule. They are saved when the game's scene goes.
    /// </summary>
    protected virtual void Studied(TData data, bool right) => Record(data, right, review: false);

    protected void Record(TData data, bool right, bool review)
    {
        var study = Progress.Study.Of(Engine);
        var set = SetOf(data);
        study.Records.Answer(set, data.QuizName, study.TestamentOf(set, data.Reference), right, Day, review);
        studied = true;
    }

    protected override void OnDestroy()
    {
        if (studied) Progress.Study.Of(Engine).Save();
        studied = false;
    }

    /// <summary>
    /// Starts a game: anything left of an earlier one ends, the counters go back to zero, the set is read
    /// (a set that does not load leaves the game stopped), shuffled when the game says so, and the first question shown.
    /// </summary>
    public void StartQuiz()
    {
        EndEarlierGame();
        // A game left while paused must not freeze this one.
        if (Engine.Time.Scale == 0) Engine.Time.Scale = 1;
        correctAnswers = 0;
        misses.Clear();
        Day = DateOnly.FromDateTime(Engine.Clock.Now);

        score = 0;
        quizIndex = 0;
        combo = 0;
        MaxCombo = 0;
        wrongCount = 0;
        ResetCounters();

        var loaded = Load("CSV/" + CSVFileName);
        if (loaded == null) return;
        quizDatas = loaded;

        if (Shuffled) ShuffleWith(quizDatas, Rng);

        NewQuiz();
        Started();
    }

    /// <summary>Starts the question's countdown, shows the question and arms the four buttons with its answers.</summary>
    public void ShowQuiz(TData data)
    {
        if (questionCounterText != null)
            questionCounterText.Text = Decimal(quizIndex + 1) + " / " + Decimal(quizDatas.Count);
        waitcoroutin = Run(WaitTime(data));
        quizQuestionText.Text = data.QuizName;
        ShowExtras(data);
        btn_00.Setting(data.Answer_0, () => CheckRightAnswer(AnswerIndex.index_0, data));
        btn_01.Setting(data.Answer_1, () => CheckRightAnswer(AnswerIndex.index_1, data));
        btn_02.Setting(data.Answer_2, () => CheckRightAnswer(AnswerIndex.index_2, data));
        btn_03.Setting(data.Answer_3, () => CheckRightAnswer(AnswerIndex.index_3, data));
    }

    /// <summary>Judges a click: the countdown stops, no second click is taken, and the feedback starts.</summary>
    public void CheckRightAnswer(AnswerIndex _index, TData data)
    {
        if (waitcoroutin != null)
        {
            StopRoutine(waitcoroutin);
            waitcoroutin = null;
        }
        ButtonClear();
        bool right = _index == data.rightAnswerIndex;
        if (right)
        {
            correctAnswers++;
            AnswerButton((int)_index)?.Mark(true);
            correctImage.Object.SetActive(true);
            StartWaitCorrect();
        }
        else
        {
            Missed(data, (int)_index, wrongRightAnswerText);
            wrongImage.Object.SetActive(true);
            wrongCount++;
            StartWaitWrong();
        }
        Judged(right, data);
        Studied(data, right);
    }

    protected override void OnCreate()
    {
        Engine.Screen.SetResolution(1080, 1920, true);
        StartQuiz();
    }

    public void RestartQuiz() => StartQuiz();

    /// <summary>
    /// A miss: the right answer is named on the card and both buttons are marked, and the question goes to the
    /// game's list of misses.
    /// </summary>
    void Missed(TData data, int picked, Label? rightAnswerText)
    {
        int right = (int)data.rightAnswerIndex;
        if (rightAnswerText != null) rightAnswerText.Text = "정답: " + data.AnswerAt(right);
        if (picked >= 0) AnswerButton(picked)?.Mark(false);
        AnswerButton(right)?.Mark(true);
        misses.Add(new Miss(SetOf(data), data.QuizName, [data.Answer_0, data.Answer_1, data.Answer_2, data.Answer_3], right, picked, data.Reference));
    }

    QuizBtn? AnswerButton(int slot) => slot switch { 0 => btn_00, 1 => btn_01, 2 => btn_02, 3 => btn_03, _ => null };

    /// <summary>The misses of the game so far.</summary>
    public IReadOnlyList<Miss> Misses => misses;

    public int CorrectAnswers => correctAnswers;

    public void NewQuiz()
    {
        if (quizIndex >= quizDatas.Count)
        {
            Completed();
            return;
        }
        ShowQuiz(quizDatas[quizIndex]);
        quizIndex++;
    }

    public void ButtonClear()
    {
        btn_00.Clear();
        btn_01.Clear();
        btn_02.Clear();
        btn_03.Clear();
    }

    public int GetCoin() => Array.IndexOf(CoinSetList, CSVFileName) >= 0 ? 50 : 0;

    /// <summary>The questions ran out: the set's wrong count is stored, then the result follows.</summary>
    protected virtual void Completed()
    {
        var prefs = Engine.Prefs;
        fewerWrong = FinishedSets.IsFinished(prefs, CSVFileName) && wrongCount < prefs.GetInt(CSVFileName);
        FinishedSets.Finishing(prefs, CSVFileName);
        PlayerData.SaveWrongScore(CSVFileName, wrongCount);
        Run(AwaitGameResult());
    }

    bool fewerWrong;

    public void GameResult()
    {
        var prefs = Engine.Prefs;
        bool better = SetBest.Offer(prefs, CSVFileName, score);
        MissNotebook.Note(prefs, CSVFileName, misses);
        GameState.Of(Engine).LastGame = new GameReport(CSVFileName, quizDatas.Count, correctAnswers, wrongCount, misses.ToList(), better, fewerWrong, Practice: false);
        var result = new ResultData(CSVFileName, score, Math.Max(combo, MaxCombo), GetCoin());
        PlayerData.SaveSurvivalScore(score);
        ResultManager.ShowResult(result);
    }


    protected void FoldCombo()
    {
        MaxCombo = Math.Max(combo, MaxCombo);
        combo = 0;
    }

    void StartWaitCorrect() => Run(WaitCorrect());
    void StartWaitWrong() => Run(WaitWrong());

    /// <summary>The question's countdown; its first step runs at once, so the time label is set before the question.</summary>
    IEnumerator WaitTime(TData data)
    {
        float remaining = LimitTime;
        do
        {
            remaining -= (float)Engine.Time.Delta;
            // Formatted straight into the one string the label keeps: a countdown must not allocate more each frame.
            lastTimeText.Text = string.Create(CultureInfo.CurrentCulture, $"남은 시간: {remaining:N2}");
            ShowTimeBar(remaining);
            yield return Tick;
        }
        while (remaining > 0);

        FoldCombo();
        combotext.Object.SetActive(false);
        ButtonClear();
        Missed(data, -1, timeOutRightAnswerText);
        timeOutImage.Object.SetActive(true);
        wrongCount++;
        TimedOutCounted();
        Studied(data, false);
        Run(WaitTimeOut());
    }

    /// <summary>The bar's fill as the share of the time left of its track (which the layout may have resized).</summary>
    void ShowTimeBar(float remaining)
    {
        if (timeBarFill?.Parent is not { } track) return;
        var full = track.Rect;
        var r = new RectF(0, 0, full.W * Math.Clamp(remaining / LimitTime, 0, 1), full.H);
        if (timeBarFill.Rect != r) timeBarFill.Rect = r;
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

    /// <summary>The survival set ends at its first miss; its wrong count is not stored then.</summary>
    protected virtual bool EndsAtFirstMiss => CSVFileName == SurvivalSet;

    void NextOrEnd()
    {
        if (!EndsAtFirstMiss) NewQuiz();
        else Run(AwaitGameResult());
    }

    IEnumerator AwaitGameResult()
    {
        yield return Wait.Seconds(1.5);
        GameResult();
    }

    protected Routine Run(IEnumerator body)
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

    /// <summary>Fisher–Yates from the end of the list, drawing from the given generator.</summary>
    protected static void ShuffleWith<T>(IList<T> list, Random rng)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // One wait object for every frame of every countdown.
    static readonly Wait Tick = Wait.Seconds(0.001);

    protected static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
