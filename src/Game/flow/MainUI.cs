using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Flow;

/// <summary>
/// The main menu: shows the coin balance and the next survival entry fee, read from the store every
/// frame, and holds the menu's four entries.
/// </summary>
public sealed class MainUI : Component
{
    public const string OldQuizScene = SceneNames.OldQuizScene;
    public const string NewQuizScene = SceneNames.NewQuizScene;
    public const string SurvivalScene = SceneNames.SurvivalScene;
    public const int FeePerEntry = 100;

    public Label gold_text = null!;
    public Label need_gold_text = null!;

    int shownGold = int.MinValue;
    long shownFee = long.MinValue;

    protected override void OnCreate()
    {
        Engine.Screen.SetResolution(1080, 1920, true);
        AdmobManager.Initial();
        // The labels show the store from the first drawn frame, not one frame later.
        Update();
    }

    protected override void Update()
    {
        int gold = PlayerData.GetCoin();
        long fee = Fee();
        // Formatting only when a number changed keeps the menu from allocating every frame.
        if (gold != shownGold) { shownGold = gold; gold_text.Text = gold.ToString(CultureInfo.InvariantCulture); }
        if (fee != shownFee) { shownFee = fee; need_gold_text.Text = fee.ToString(CultureInfo.InvariantCulture); }
    }

    static long Fee() => (long)PlayerData.GetTodayCount() * FeePerEntry;

    public void OldTestamentQuiz()
    {
        Engine.LoadScene(OldQuizScene);
        Engine.Time.Scale = 1;
    }

    public void NewTestamentQuiz()
    {
        Engine.LoadScene(NewQuizScene);
        Engine.Time.Scale = 1;
    }

    public void OvrelTotalQuiz()
    {
        int fee = (int)Math.Min(int.MaxValue, Fee());
        if (!PlayerData.Minuscoin(fee)) return;
        Engine.LoadScene(SurvivalScene);
        Engine.Time.Scale = 1;
        PlayerData.PlusTodayCount();
    }

    public void ShowAds()
    {
        Engine.Log.Write(AdmobManager.ShowRewardAds() ? "보상 광고 성공" : "광고 서버 오류");
    }
}
