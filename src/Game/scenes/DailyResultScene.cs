using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// 오늘의 문제's result: the day, this play's score and answers, the streak and the best streak, and the day's rank
/// on its board (posted when the player is signed in to the game services); the misses beside the figures on the
/// wide canvas, behind 틀린 문제 보기 on the tall one, as the result screen has them.
/// </summary>
public static class DailyResultScene
{
    public const string Name = SceneNames.DailyResultScene;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        var root = scene.Root;
        var report = GameState.Of(scene.Engine).LastDaily;

        var page = Ui.Split(root, "Page", new Per<float>(0, 60), new Per<Insets>(new Insets(Theme.Margin, 110, Theme.Margin, 80), new Insets(100, 40, 100, 40)));
        page.Pinned();
        var summary = Ui.Column(page, "Summary", new Per<float>(8, 6)).Weighted(1);
        Ui.Text(summary, "Title", "오늘의 문제", Theme.TitleSize, Theme.Primary, bold: true).Sized(new Per<float>(140, 110));
        var date = Ui.Text(summary, "Date", "", Theme.HeadingSize, Theme.Ink, bold: true).Sized(new Per<float>(100, 80));
        var first = Ui.Text(summary, "First", "", 40, Theme.Right, bold: true).Sized(new Per<float>(110, 100));

        var card = Ui.Panel(summary, "Card", Theme.Surface, border: Theme.SurfaceBorder).Weighted(1).Object;
        card.Add(new Engine.Stack { Padding = Insets.Of(60, 16) });
        var score = ResultScene.Row(card, "Score", "점수");
        var right = ResultScene.Row(card, "Right", "맞은 문제");
        var streak = ResultScene.Row(card, "Streak", "연속 기록");
        var best = ResultScene.Row(card, "BestStreak", "최고 연속 기록");
        var rank = ResultScene.Row(card, "Rank", "오늘의 순위");
        // Why there is no rank yet, and the button that signs in for one (there only while it is of use).
        var statusRow = summary.AddChild("StatusRow").Sized(new Per<float>(120, 100));
        var status = Ui.Text(statusRow, "Status", "", 36, Theme.MutedInk).Pinned(0);
        var signIn = Ui.Button(statusRow, "SignIn", "로그인", Theme.Accent, Theme.Ink, Theme.CaptionSize);
        signIn.Object.Pinned(default, DailyResultManager.SignInWidth, 0, Align.End, Align.Center);

        var buttons = Ui.Row(summary, "Buttons", 30).Sized(new Per<float>(150, 130));
        var home = Ui.Button(buttons, "HomeButton", "돌아가기", keys: [Key.Enter, Key.Escape]);
        home.AddHandler(() => scene.Engine.LoadScene(SceneNames.FirstCategoryScene));
        MissList.Beside(page, buttons, report?.Misses ?? []);

        root.AddChild("DailyResult").Add(new DailyResultManager
        {
            Report = report, DateText = date, FirstText = first, ScoreText = score, RightText = right, StreakText = streak,
            BestText = best, RankText = rank, StatusText = status, SignInButton = signIn,
        });
    }
}

/// <summary>
/// Fills 오늘의 문제's result from the report and the study records, and posts the day's score to the day's board
/// ("daily-yyyyMMdd") when the player is signed in: the day's first score, so a replay cannot better the rank.
/// Scores that could not be posted before are posted with it. Offline the result says so and the score stays here.
/// </summary>
public sealed class DailyResultManager : Component
{
    public const string BoardPrefix = "daily-";

    public DailyReport? Report;
    public Label DateText = null!, FirstText = null!, ScoreText = null!, RightText = null!, StreakText = null!, BestText = null!, RankText = null!, StatusText = null!;
    public Button SignInButton = null!;

    public static string BoardOf(DateOnly day) => BoardPrefix + StudyStore.Date(day);

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        SignInButton.AddHandler(SignIn);
        Offer(false);
        if (Report is not { } r) return;
        var records = Study.Of(Engine).Records;
        var today = Study.Of(Engine).Today;
        DateText.Text = r.Day.ToString("yyyy년 M월 d일 dddd", CultureInfo.GetCultureInfo("ko-KR"));
        var day = records.Daily.GetValueOrDefault(r.Day);
        if (r.First) FirstText.Text = "오늘의 기록이 남았어요";
        else
        {
            FirstText.Text = day == null ? "" : $"다시 푼 결과예요 · 오늘의 기록은 첫 도전의 {N(day.Score)}점";
            FirstText.Color = Theme.MutedInk;
        }
        ScoreText.Text = N(r.Score);
        RightText.Text = $"{N(r.Correct)} / {N(r.Questions)}";
        StreakText.Text = N(records.Streak(today)) + "일";
        BestText.Text = N(records.BestStreak) + "일";
        RankText.Text = "-";

        var client = GameState.Of(Engine).GameServices.Client;
        if (client == null) StatusText.Text = "점수는 이 기기에 남았어요";
        else if (client.IsAuthenticated) Post();
        else
        {
            StatusText.Text = "로그인하면 순위표에 올라가요";
            Offer(true);
        }
    }

    /// <summary>Signs in as the how-to-play screen does (the client's own screen, or a kept account), then posts.</summary>
    void SignIn()
    {
        var client = GameState.Of(Engine).GameServices.Client;
        if (client == null) return;
        if (!GoogleManager.Inition) GoogleManager.Init();
        Offer(false);
        StatusText.Text = "로그인하는 중…";
        client.Authenticate(ok =>
        {
            if (Object.Destroyed) return;
            if (ok) Post();
            else
            {
                StatusText.Text = "로그인하지 못했어요. 점수는 이 기기에 남았어요";
                Offer(true);
            }
        });
    }

    public const float SignInWidth = 260;

    /// <summary>Shows the sign-in button at the status's right end, or hides it and lets the status have the whole row.</summary>
    void Offer(bool shown)
    {
        SignInButton.Object.SetActive(shown);
        StatusText.Object.Pinned(new Insets(0, 0, shown ? SignInWidth + 20 : 0, 0));
    }

    void Post()
    {
        var client = GameState.Of(Engine).GameServices.Client!;
        var study = Study.Of(Engine);
        var day = Report!.Day;
        RankText.Text = "…";
        StatusText.Text = "순위를 받는 중…";
        // Days finished while the server was out of reach go up with this one, each to its own board.
        foreach (var (other, result) in study.Records.Daily.Where(kv => !kv.Value.Posted && kv.Key != day).ToList())
            client.ReportScore(result.Score, BoardOf(other), s => { if (s != null) Posted(other); });
        var score = study.Records.Daily.GetValueOrDefault(day)?.Score ?? Report.Score;
        client.ReportScore(score, BoardOf(day), standing =>
        {
            if (standing != null) Posted(day);
            if (Object.Destroyed) return;
            if (standing is { } s)
            {
                RankText.Text = N((int)Math.Min(int.MaxValue, s.Rank)) + "위";
                StatusText.Text = "오늘의 순위표에 올렸어요";
            }
            else
            {
                RankText.Text = "-";
                StatusText.Text = "서버에 연결할 수 없어 순위를 받지 못했어요.\n점수는 이 기기에 남았고, 다음에 연결되면 올려요";
            }
        });
    }

    void Posted(DateOnly day)
    {
        var study = Study.Of(Engine);
        study.Records.MarkPosted(day);
        study.Save();
    }
}
