using BibleQuiz.Engine;
using BibleQuiz.Game.Flow;

namespace BibleQuiz.Game.Scenes;

/// <summary>The main menu the game opens on: balance, survival fee, the testaments, survival, rewarded ads.</summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.FirstCategoryScene;

    public static void Build(Scene scene)
    {
        Ui.Background(scene);
        var root = scene.Root;
        const float m = Theme.Margin, w = Theme.CanvasW - 2 * Theme.Margin;

        Ui.Text(root, "Title", new RectF(m, 150, w, 170), "성경 퀴즈", 112, Theme.Primary, bold: true);
        Ui.Text(root, "Subtitle", new RectF(m, 320, w, 80), "말씀을 얼마나 알고 있나요?", 44, Theme.MutedInk);

        var stats = Ui.Panel(root, "Stats", new RectF(m, 450, w, 230), Theme.Surface, border: Theme.SurfaceBorder).Object;
        Ui.Text(stats, "CoinCaption", new RectF(40, 30, w / 2 - 60, 60), "보유 코인", 38, Theme.MutedInk);
        var gold = Ui.Text(stats, "Coin", new RectF(40, 95, w / 2 - 60, 100), "0", 76, Theme.Accent, bold: true);
        Ui.Panel(stats, "Divider", new RectF(w / 2 - 2, 40, 4, 150), Theme.SurfaceBorder, 2);
        Ui.Text(stats, "FeeCaption", new RectF(w / 2 + 20, 30, w / 2 - 60, 60), "서바이벌 참가비", 38, Theme.MutedInk);
        var fee = Ui.Text(stats, "Fee", new RectF(w / 2 + 20, 95, w / 2 - 60, 100), "0", 76, Theme.Primary, bold: true);

        var control = root.AddChild("Menu");
        var main = control.Add(new MainUI { gold_text = gold, need_gold_text = fee });
        var scenes = control.Add<SceneController>();

        Ui.Button(root, "OldTestament", new RectF(m, 740, w / 2 - 15, 220), "구약 성경", size: 60).AddHandler(main.OldTestamentQuiz);
        Ui.Button(root, "NewTestament", new RectF(m + w / 2 + 15, 740, w / 2 - 15, 220), "신약 성경", size: 60).AddHandler(main.NewTestamentQuiz);
        Ui.Button(root, "Survival", new RectF(m, 990, w, 190), "서바이벌 도전", Theme.Accent, Theme.Ink, 60).AddHandler(main.OvrelTotalQuiz);
        Ui.Button(root, "Ads", new RectF(m, 1210, w, 160), "광고 보고 코인 받기", Theme.Right).AddHandler(main.ShowAds);

        float half = (w - 20) / 2;
        Ui.Button(root, "HowToPlay", new RectF(m, 1410, half, 140), "게임 방법", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoHowToPlay);
        Ui.Button(root, "SoundOption", new RectF(m + half + 20, 1410, half, 140), "소리 설정", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.GotoSoundOption);
        SceneObject? confirm = null;
        Ui.Button(root, "Reset", new RectF(m, 1570, half, 140), "기록 지우기", Theme.SurfaceBorder, Theme.Ink, 44)
            .AddHandler(() => confirm!.SetActive(true));
        Ui.Button(root, "Exit", new RectF(m + half + 20, 1570, half, 140), "끝내기", Theme.SurfaceBorder, Theme.Ink, 44).AddHandler(scenes.Exit);
        Sounds.AddMusic(scene, Sounds.MenuMusic);
        Ui.Text(root, "Hint", new RectF(m, 1780, w, 60), "F11 전체 화면 · 숫자 1–4로 답 고르기 · Esc 뒤로", 32, Theme.MutedInk);
        // Made last so it draws, and takes clicks, above everything else.
        confirm = Dialog.Confirm(root, "ResetConfirm", "모든 기록을 지울까요?", "코인, 최고 점수, 세트별 기록이 모두 사라지고 되돌릴 수 없어요.",
            "지우기", Theme.Wrong, scenes.ResetAll);
    }
}
