using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The main menu the game opens on: balance, best survival score and survival fee; the testaments; survival
/// (showing today's fee, unavailable while the balance is short of it); rewarded ads; the 오답 노트; 오늘의 문제, 복습 and
/// 내 기록; and the rest.
/// On the tall canvas it is one column; on the wide one the title and the figures stand beside the entries.
/// </summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.FirstCategoryScene;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        var root = scene.Root;
        const float gap = 20;

        var page = Ui.Split(root, "Page", new Per<float>(40, 80), new Per<Insets>(new Insets(Theme.Margin, 110, Theme.Margin, 40), new Insets(100, 80, 100, 60)));
        page.Pinned();
        var intro = Ui.Column(page, "Intro", 10).Sized(new Per<float>(520, 0));
        // On the wide canvas the title and figures stand in the middle of their half.
        intro.Require<Engine.Stack>().MainAlign = new Per<Align>(Align.Start, Align.Center);
        Ui.Text(intro, "Title", "성경 퀴즈", 112, Theme.Primary, bold: true).Sized(170);
        Ui.Text(intro, "Subtitle", "말씀을 얼마나 알고 있나요?", 44, Theme.MutedInk).Sized(new Per<float>(90, 100));
        var statsPanel = Ui.Panel(intro, "Stats", Theme.Surface, border: Theme.SurfaceBorder).Sized(230);
        var stats = statsPanel.Object;
        stats.Add(new Engine.Stack { Axis = Axis.Horizontal, Padding = Insets.Of(16, 30) });
        Label Stat(int i, string caption, string name, Rgba ink)
        {
            var cell = stats.AddChild(name + "Cell");
            if (i > 0) Ui.Panel(cell, $"Divider{i}", Theme.SurfaceBorder, 2).Pinned(new Insets(-2, 10, 0, 20), 4, 0, Align.Start, Align.Center);
            Ui.Text(cell, name + "Caption", caption, 36, Theme.MutedInk).Pinned(Insets.Of(16, 0), 0, 60, Align.Center, Align.Start);
            return Ui.Text(cell, name, "0", 72, ink, bold: true).Pinned(new Insets(16, 65, 16, 0), 0, 100, Align.Center, Align.Start);
        }
        var gold = Stat(0, "보유 코인", "Coin", Theme.CoinInk);
        var best = Stat(1, "최고 점수", "Best", Theme.Ink);
        var fee = Stat(2, "서바이벌 참가비", "Fee", Theme.Primary);
        // 오늘의 문제, 복습 and 내 기록: under the figures on the wide canvas, among the entries on the tall one.
        StudyEntries.Add(Ui.Row(intro, "StudyWide", gap).Sized(130).Only(Orientation.Landscape));
        // On the wide canvas the key hint sits under the figures; on the tall one under the entries.
        const string hintText = "마우스로 누르거나, 화살표와 Tab으로 고르고 Enter로 누르세요\nEsc 뒤로 · F11 전체 화면 · 숫자 1–4로 답 고르기";
        Ui.Text(intro, "HintWide", hintText, 36, Theme.MutedInk).Sized(160).Only(Orientation.Landscape);

        var control = root.AddChild("Menu");
        var scenes = control.Add<SceneController>();
        var main = control.Add(new MainUI { gold_text = gold, need_gold_text = fee, best_text = best });

        var entries = Ui.Column(page, "Entries", gap).Weighted(1);
        var testaments = Ui.Row(entries, "Testaments", gap).Weighted(new Per<float>(220, 230));
        Ui.Button(testaments, "OldTestament", "구약 성경", size: 60).AddHandler(main.OldTestamentQuiz);
        Ui.Button(testaments, "NewTestament", "신약 성경", size: 60).AddHandler(main.NewTestamentQuiz);
        var survival = Ui.Button(entries, "Survival", "서바이벌 도전", Theme.Accent, Theme.Ink, 60).Weighted(200);
        survival.AddHandler(main.OvrelTotalQuiz);
        // The fee, or why the button cannot be pressed, under its name.
        survival.Object.Find("Text")!.Pinned(new Insets(24, 14, 24, 0), 0, 110, Align.Center, Align.Start);
        var survivalNote = Ui.Text(survival.Object, "Note", "", 38, Theme.Ink).Pinned(new Insets(24, 0, 24, 16), 0, 64, Align.Center, Align.End);
        var rewards = Ui.Row(entries, "Rewards", gap).Weighted(160);
        var ads = Ui.Button(rewards, "Ads", "광고 보고 코인 받기", Theme.Right, size: 44);
        ads.AddHandler(main.ShowAds);
        Ui.Button(rewards, "MissNote", "오답 노트", Theme.Wrong, size: 48).AddHandler(() => scene.Engine.LoadScene(SceneNames.MissNoteScene));
        (main.survivalButton, main.survivalNote, main.adsButton, main.adsText) = (survival, survivalNote, ads, ads.Object.Find("Text")!.Require<Label>());
        StudyEntries.Add(Ui.Row(entries, "Study", gap).Weighted(150).Only(Orientation.Portrait));

        var settings = Ui.Row(entries, "Settings", gap).Weighted(140);
        Ui.Button(settings, "HowToPlay", "게임 방법", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoHowToPlay);
        Ui.Button(settings, "SoundOption", "소리 설정", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoSoundOption);
        SceneObject? confirm = null;
        var leave = Ui.Row(entries, "Leave", gap).Weighted(140);
        Ui.Button(leave, "Reset", "기록 지우기", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(() => confirm!.SetActive(true));
        Ui.Button(leave, "Exit", "끝내기", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.Exit);
        Ui.Text(entries, "Hint", hintText, 36, Theme.MutedInk).Sized(140).Only(Orientation.Portrait);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        // Made last so it draws, and takes clicks, above everything else.
        confirm = Dialog.Confirm(root, "ResetConfirm", "모든 기록을 지울까요?", "코인, 최고 점수, 세트별 기록과 오답 노트, 오늘의 문제와 복습 기록이 모두 사라지고 되돌릴 수 없어요.",
            "지우기", Theme.Wrong, scenes.ResetAll);
    }
}
