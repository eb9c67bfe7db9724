/*
 * Runs a timed advertisement over the game and tells its caller once whether it was watched to the
 * end. Present builds the scene objects and attaches the component, and Update then drives the
 * slide-in, countdown, verse changes and progress bar from the frame time. Closing during the
 * countdown opens a question that holds the countdown until it is answered. Completion, a late
 * close and giving up all finish in End, which removes the spot and calls the callback.
 */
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
    const float CardY = 430, SlideFrom = 260, SlideSeconds = 0.45f, VerseSeconds = 5, ThanksSeconds = 1.2f;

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
        var root = engine.Overlay.Add("HouseAd", new RectF(0, 0, Theme.CanvasW, Theme.CanvasH));
        var dim = root.Add<Image>();
        dim.Color = new Rgba(15, 22, 38, 242);
        dim.BlocksInput = true;
        var spot = new HouseAdSpot { total = seconds, remaining = seconds, onEnded = onEnded, verses = verses };
        // The starting verse is picked before Build, which ends by showing it. An empty list gives
        // 0, which ShowVerse never uses as an index.
        spot.verse = verses.Count > 0 ? Random.Shared.Next(verses.Count) : 0;
        spot.Build(root);
        root.Add(spot);
        return spot;
    }

    void Build(SceneObject root)
    {
        var badge = Ui.Panel(root, "Badge", new RectF(60, 84, 150, 72), Theme.Accent, 36);
        Ui.Text(badge.Object, "Text", new RectF(0, 0, 150, 72), "광고", 38, Rgba.White, bold: true);
        countdown = Ui.Text(root, "Countdown", new RectF(232, 84, 600, 72), "", 40, new Rgba(232, 236, 246), HAlign.Left);
        var close = Ui.Button(root, "Close", new RectF(850, 78, 170, 84), "닫기", new Rgba(255, 255, 255, 46), Rgba.White, 40);
        close.AddHandler(AskToClose);

        card = Ui.Panel(root, "Card", new RectF(90, CardY, 900, 900), Theme.Surface, 44).Object;
        var band = Ui.Panel(card, "Band", new RectF(40, 40, 820, 112), Theme.Primary, 26);
        Ui.Text(band.Object, "Text", new RectF(0, 0, 820, 112), "오늘의 말씀", 50, Rgba.White, bold: true);
        verseText = Ui.Text(card, "Verse", new RectF(70, 200, 760, 470), "", 64, Theme.Ink);
        verseText.LineSpacing = 1.45f;
        verseRef = Ui.Text(card, "Ref", new RectF(70, 680, 760, 80), "", 46, Theme.Primary, bold: true);
        Ui.Text(card, "Footer", new RectF(70, 780, 760, 80), "성경 퀴즈에서 말씀을 더 알아 가요", 34, Theme.MutedInk);

        var track = Ui.Panel(root, "Progress", new RectF(90, 1420, 900, 26), new Rgba(255, 255, 255, 60), 13);
        fill = Ui.Panel(track.Object, "Fill", new RectF(0, 0, 0, 26), Theme.Accent, 13).Object;
        hint = Ui.Text(root, "Hint", new RectF(90, 1480, 900, 80), "끝까지 보면 보상을 받아요", 38, new Rgba(216, 220, 232));

        // The question dims the spot behind it and takes every click until answered.
        confirm = root.AddChild("Confirm", new RectF(0, 0, Theme.CanvasW, Theme.CanvasH));
        var shade = confirm.Add<Image>();
        shade.Color = new Rgba(8, 12, 22, 200);
        shade.BlocksInput = true;
        var ask = Ui.Panel(confirm, "Card", new RectF(120, 690, 840, 560), Theme.Surface, 44, Theme.SurfaceBorder).Object;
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
        // The card rises into place as the spot opens.
        float t = (float)Math.Min(1, sinceStart / SlideSeconds);
        // Cubic ease-out, fast then settling: at t = 0.5 ease is 1 - 0.125 = 0.875, so the card
        // sits 260 * 0.125 = 32.5 below its resting Y of 430.
        float ease = 1 - (1 - t) * (1 - t) * (1 - t);
        var r = card.Rect;
        card.Rect = r with { Y = CardY + SlideFrom * (1 - ease) };

        if (finished)
        {
            thanksLeft -= dt;
            if (thanksLeft <= 0) End(true);
            return;
        }
        // An open question freezes both the countdown and the verse timer, so time spent deciding
        // does not count as watching.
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
        // With 15 of 20 seconds left the bar is 1 - 0.75 = 0.25 of the 900 track, or 225 wide. The
        // clamp holds it at full width when the last frame takes remaining below zero.
        fill.Rect = fill.Rect with { W = (float)(track.W * Math.Clamp(1 - remaining / total, 0, 1)) };
        // Rounding up shows 5 for 4.2 seconds left, and 0 only when the time is up.
        int second = (int)Math.Ceiling(Math.Max(0, remaining));
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Text = second.ToString(CultureInfo.InvariantCulture) + "초 후 보상";
        }
        // Comes after the countdown text is set, so the closing message replaces the 0 written in
        // the same frame. The callback waits for the thanks to run out or for a close.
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
