using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Clients.HouseAds;

/// <summary>
/// The full-screen house advertisement: a card with a Bible verse, a countdown and a progress bar,
/// drawn over the game in the engine's overlay. It runs on unscaled time, so it plays while the game
/// is paused; input reaches only the spot while it shows. Closing early asks first.
/// </summary>
public sealed class HouseAdSpot : Component, IKeyHandler
{
    const float SlideFrom = 260, SlideSeconds = 0.45f, VerseSeconds = 5, ThanksSeconds = 1.2f;
    // Where the card rests on each canvas; it slides up into it by its margin, so the layout keeps placing it.
    static readonly Per<Insets> CardRest = new(new Insets(0, 430, 0, 0), new Insets(0, 170, 0, 0));
    bool slid;

    /// <summary>
    /// All in seconds; thanksLeft has meaning only once finished is set.
    /// </summary>
    double total, remaining, sinceStart, sinceVerse, thanksLeft;
    /// <summary>
    /// No countdown value is negative, so -1 makes the first counted frame write the label.
    /// </summary>
    int verse, shownSecond = -1;
    /// <summary>
    /// finished means the countdown ran out and the reward is due; ended means the callback has
    /// been used up.
    /// </summary>
    bool finished, ended;
    Action<bool> onEnded = _ => { };
    IReadOnlyList<HouseVerse> verses = Array.Empty<HouseVerse>();
    SceneObject card = null!, confirm = null!, fill = null!;
    Label countdown = null!, verseText = null!, verseRef = null!, hint = null!;

    public bool ConfirmOpen => confirm.ActiveSelf;
    public double Remaining => remaining;

    public static HouseAdSpot Present(Engine.Engine engine, IReadOnlyList<HouseVerse> verses, double seconds, Action<bool> onEnded)
    {
        var root = engine.Overlay.Add("HouseAd");
        root.Pinned();
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 242);
        dim.BlocksInput = true;
        var spot = new HouseAdSpot { total = seconds, remaining = seconds, onEnded = onEnded, verses = verses };
        spot.verse = verses.Count > 0 ? Random.Shared.Next(verses.Count) : 0;
        spot.Build(root);
        root.Add(spot);
        return spot;
    }

    void Build(SceneObject root)
    {
        Ui.Panel(root, "Badge", Theme.Accent, 36).Pinned(new Per<Insets>(new Insets(60, 84, 0, 0), new Insets(60, 50, 0, 0)), 150, 72, Align.Start, Align.Start);
        Ui.Text(root.Find("Badge")!, "Text", "광고", 38, Rgba.White, bold: true).Pinned();
        countdown = Ui.Text(root, "Countdown", "", 40, new Rgba(232, 236, 246), HAlign.Left)
            .Pinned(new Per<Insets>(new Insets(232, 84, 0, 0), new Insets(232, 50, 0, 0)), 600, 72, Align.Start, Align.Start);
        var close = Ui.Button(root, "Close", "닫기", new Rgba(255, 255, 255, 46), Rgba.White, 40);
        close.Object.Pinned(new Per<Insets>(new Insets(0, 78, 60, 0), new Insets(0, 44, 60, 0)), 170, 84, Align.End, Align.Start);
        close.AddHandler(AskToClose);

        // A square card on the tall canvas, a wide one on the wide canvas.
        card = Ui.Panel(root, "Card", Theme.Surface, 44)
            .Pinned(CardRest, new Per<float>(900, 1300), new Per<float>(900, 640), Align.Center, Align.Start).Object;
        Ui.Panel(card, "Band", Theme.Primary, 26).Pinned(new Insets(40, 40, 40, 0), 0, 112, Align.Center, Align.Start);
        Ui.Text(card.Find("Band")!, "Text", "오늘의 말씀", 50, Rgba.White, bold: true).Pinned();
        verseText = Ui.Text(card, "Verse", "", 64, Theme.Ink).Pinned(new Per<Insets>(new Insets(70, 200, 70, 230), new Insets(90, 175, 90, 170)));
        verseText.LineSpacing = 1.45f;
        verseRef = Ui.Text(card, "Ref", "", 46, Theme.Primary, bold: true).Pinned(new Per<Insets>(new Insets(70, 0, 70, 140), new Insets(90, 0, 90, 85)), 0, 80, Align.Center, Align.End);
        Ui.Text(card, "Footer", "성경 퀴즈에서 말씀을 더 알아 가요", 34, Theme.MutedInk).Pinned(new Per<Insets>(new Insets(70, 0, 70, 40), new Insets(90, 0, 90, 20)), 0, 70, Align.Center, Align.End);

        var track = Ui.Panel(root, "Progress", new Rgba(255, 255, 255, 60), 13)
            .Pinned(new Per<Insets>(new Insets(0, 0, 0, 474), new Insets(0, 0, 0, 130)), new Per<float>(900, 1300), 26, Align.Center, Align.End);
        fill = Ui.Panel(track.Object, "Fill", new RectF(0, 0, 0, 26), Theme.Accent, 13).Object;
        hint = Ui.Text(root, "Hint", "끝까지 보면 보상을 받아요", 38, new Rgba(216, 220, 232))
            .Pinned(new Per<Insets>(new Insets(0, 0, 0, 374), new Insets(0, 0, 0, 40)), 900, 80, Align.Center, Align.End);

        // The question dims the spot behind it and takes every click until answered.
        confirm = root.AddChild("Confirm");
        confirm.Pinned();
        var shade = confirm.Add<Image>();
        shade.Color = new Rgba(8, 12, 22, 200);
        shade.BlocksInput = true;
        var ask = Ui.Panel(confirm, "Card", Theme.Surface, 44, Theme.SurfaceBorder).Pinned(default, 840, 560).Object;
        Ui.Text(ask, "Question", new RectF(40, 70, 760, 120), "보상을 포기할까요?", 58, Theme.Ink, bold: true);
        Ui.Text(ask, "Detail", new RectF(40, 200, 760, 100), "지금 닫으면 코인을 받을 수 없어요.", 40, Theme.MutedInk);
        // Escape or Enter answers "keep watching"; the shade stops keys from reaching anything else.
        Ui.Button(ask, "Continue", new RectF(40, 360, 370, 140), "계속 보기", keys: [Key.Escape, Key.Enter]).AddHandler(KeepWatching);
        Ui.Button(ask, "GiveUp", new RectF(430, 360, 370, 140), "포기하기", Theme.Wrong).AddHandler(GiveUp);
        confirm.SetActive(false);
        ShowVerse();
    }

    protected override void Update()
    {
        double dt = Engine.Time.UnscaledDelta;
        sinceStart += dt;
        // The card slides and the bar fills smoothly, as a video would play: frames at the display's rate while open.
        Engine.KeepAnimating();
        // The card rises into the place the layout gave it as the spot opens.
        float t = (float)Math.Min(1, sinceStart / SlideSeconds);
        float ease = 1 - (1 - t) * (1 - t) * (1 - t);
        if (!slid)
        {
            float below = SlideFrom * (1 - ease);
            card.Require<Pin>().Margin = new Per<Insets>(CardRest.Portrait with { Top = CardRest.Portrait.Top + below },
                CardRest.Landscape with { Top = CardRest.Landscape.Top + below });
            slid = t >= 1;
        }

        if (finished)
        {
            thanksLeft -= dt;
            if (thanksLeft <= 0) End(true);
            return;
        }
        if (ConfirmOpen) return;

        remaining -= dt;
        sinceVerse += dt;
        if (sinceVerse >= VerseSeconds && verses.Count > 1)
        {
            sinceVerse = 0;
            verse = (verse + 1) % verses.Count;
            ShowVerse();
        }
        var track = fill.Parent!.Rect;
        fill.Rect = new RectF(0, 0, (float)(track.W * Math.Clamp(1 - remaining / total, 0, 1)), track.H);
        int second = (int)Math.Ceiling(Math.Max(0, remaining));
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Text = second.ToString(CultureInfo.InvariantCulture) + "초 후 보상";
        }
        if (remaining <= 0)
        {
            finished = true;
            thanksLeft = ThanksSeconds;
            countdown.Text = "보상 획득!";
            hint.Text = "보상을 받았어요. 감사합니다!";
        }
    }

    void ShowVerse()
    {
        if (verses.Count == 0) return;
        verseText.Text = verses[verse].Text;
        verseRef.Text = verses[verse].Ref;
    }

    void AskToClose()
    {
        // Once the countdown is over the reward is kept, so closing skips the question and reports
        // a full watch.
        if (finished) { End(true); return; }
        confirm.SetActive(true);
    }

    void KeepWatching() => confirm.SetActive(false);

    void GiveUp() => End(false);

    public bool OnKey(Key key)
    {
        if (key == Key.Escape)
        {
            AskToClose();
        }
        // Every key stops here while the spot shows.
        return true;
    }

    void End(bool watched)
    {
        // A second call does nothing, so the callback cannot report two results for one spot.
        if (ended) return;
        ended = true;
        Object.Destroy();
        onEnded(watched);
    }
}
