using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The main menu the game opens on: balance, best survival score and survival fee; the testaments; survival
/// (showing today's fee, unavailable while the balance is short of it); rewarded ads; the 오답 노트; and the rest.
/// </summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.FirstCategoryScene;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin, gap = 20, half = (w - gap) / 2;

        Ui.Text(root, "Title", new RectF(m, 110, w, 170), "성경 퀴즈", 112, Theme.Primary, bold: true);
        Ui.Text(root, "Subtitle", new RectF(m, 280, w, 80), "말씀을 얼마나 알고 있나요?", 44, Theme.MutedInk);

        var stats = Ui.Panel(root, "Stats", new RectF(m, 400, w, 230), Theme.Surface, border: Theme.SurfaceBorder).Object;
        float col = w / 3;
        Label Stat(int i, string caption, string name, Rgba ink)
        {
            Ui.Text(stats, name + "Caption", new RectF(i * col + 16, 30, col - 32, 60), caption, 36, Theme.MutedInk);
            if (i > 0) Ui.Panel(stats, $"Divider{i}", new RectF(i * col - 2, 40, 4, 150), Theme.SurfaceBorder, 2);
            return Ui.Text(stats, name, new RectF(i * col + 16, 95, col - 32, 100), "0", 72, ink, bold: true);
        }
        var gold = Stat(0, "보유 코인", "Coin", Theme.CoinInk);
        var best = Stat(1, "최고 점수", "Best", Theme.Ink);
        var fee = Stat(2, "서바이벌 참가비", "Fee", Theme.Primary);

        var control = root.AddChild("Menu");
        var scenes = control.Add<SceneController>();

        var main = control.Add(new MainUI { gold_text = gold, need_gold_text = fee, best_text = best });
        Ui.Button(root, "OldTestament", new RectF(m, 670, half, 220), "구약 성경", size: 60).AddHandler(main.OldTestamentQuiz);
        Ui.Button(root, "NewTestament", new RectF(m + half + gap, 670, half, 220), "신약 성경", size: 60).AddHandler(main.NewTestamentQuiz);
        var survival = Ui.Button(root, "Survival", new RectF(m, 920, w, 200), "서바이벌 도전", Theme.Accent, Theme.Ink, 60);
        survival.AddHandler(main.OvrelTotalQuiz);
        // The fee, or why the button cannot be pressed, under its name.
        var caption = survival.Object.Find("Text")!;
        caption.Rect = new RectF(24, 14, w - 48, 110);
        var survivalNote = Ui.Text(survival.Object, "Note", new RectF(24, 118, w - 48, 64), "", 38, Theme.Ink);
        var ads = Ui.Button(root, "Ads", new RectF(m, 1150, half, 160), "광고 보고 코인 받기", Theme.Right, size: 44);
        ads.AddHandler(main.ShowAds);
        Ui.Button(root, "MissNote", new RectF(m + half + gap, 1150, half, 160), "오답 노트", Theme.Wrong, size: 48)
            .AddHandler(() => scene.Engine.LoadScene(SceneNames.MissNoteScene));
        (main.survivalButton, main.survivalNote, main.adsButton, main.adsText) = (survival, survivalNote, ads, ads.Object.Find("Text")!.Require<Label>());

        Ui.Button(root, "HowToPlay", new RectF(m, 1340, half, 140), "게임 방법", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoHowToPlay);
        Ui.Button(root, "SoundOption", new RectF(m + half + gap, 1340, half, 140), "소리 설정", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoSoundOption);
        SceneObject? confirm = null;
        Ui.Button(root, "Reset", new RectF(m, 1500, half, 140), "기록 지우기", Theme.SurfaceBorder, Theme.Ink, 44)
            .AddHandler(() => confirm!.SetActive(true));
        Ui.Button(root, "Exit", new RectF(m + half + gap, 1500, half, 140), "끝내기", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.Exit);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        Ui.Text(root, "Hint", new RectF(m, 1680, w, 140), "마우스로 누르거나, 화살표와 Tab으로 고르고 Enter로 누르세요\nEsc 뒤로 · F11 전체 화면 · 숫자 1–4로 답 고르기", 36, Theme.MutedInk);
        // Made last so it draws, and takes clicks, above everything else.
        confirm = Dialog.Confirm(root, "ResetConfirm", "모든 기록을 지울까요?", "코인, 최고 점수, 세트별 기록과 오답 노트가 모두 사라지고 되돌릴 수 없어요.",
            "지우기", Theme.Wrong, scenes.ResetAll);
    }
}
