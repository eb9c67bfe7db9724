using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Flow;

/// <summary>
/// The main menu: shows the coin balance and the next survival entry fee, read from the store every
/// frame, and holds the menu's four entries.
/// </summary>
public sealed class MainUI : Component, IUpdatable
{
    public const string OldQuizScene = SceneNames.OldQuizScene;
    public const string NewQuizScene = SceneNames.NewQuizScene;
    public const string SurvivalScene = SceneNames.SurvivalScene;
    public const int FeePerEntry = 100;

    public Label gold_text = null!;
    public Label need_gold_text = null!;

    /// <summary>What the menu shows besides the coin and fee labels (scene data, optional): the best score, the survival
    /// button with its note, and the advertisement button's label.</summary>
    public Label? best_text, survivalNote, adsText;
    public Button? survivalButton, adsButton;

    int shownGold = int.MinValue, shownBest = int.MinValue;
    long shownFee = long.MinValue;
    bool? shownAffordable;
    string? shownAdText;

    protected override void OnCreate()
    {
        Engine.Screen.SetResolution(1080, 1920, true);
        AdmobManager.Initial();
        // The labels show the store from the first drawn frame, not one frame later.
        Update();
    }

    public void Update()
    {
        int gold = PlayerData.GetCoin();
        long fee = Fee();
        // Formatting only when a number changed keeps the menu from allocating every frame.
        bool feeChanged = fee != shownFee;
        if (gold != shownGold) { shownGold = gold; gold_text.Text = gold.ToString(CultureInfo.InvariantCulture); }
        if (feeChanged) { shownFee = fee; need_gold_text.Text = fee.ToString(CultureInfo.InvariantCulture); }
        if (best_text != null && PlayerData.GetSurvivalScore() is var best && best != shownBest)
        {
            shownBest = best;
            best_text.Text = best.ToString(CultureInfo.InvariantCulture);
        }
        // The state is shown before the press: a refused entry itself still shows and logs nothing.
        // As the payment decides it: with no balance yet only a free entry passes.
        bool affordable = Engine.Prefs.HasKey(PlayerData.CoinString) ? gold >= fee : fee == 0;
        if (survivalButton != null && (affordable != shownAffordable || feeChanged))
        {
            shownAffordable = affordable;
            survivalButton.Interactable = affordable;
            if (survivalNote != null)
                survivalNote.Text = fee == 0 ? "오늘 첫 도전은 무료" : affordable ? $"참가비 {fee.ToString(CultureInfo.InvariantCulture)}코인" : $"코인 부족 · {fee.ToString(CultureInfo.InvariantCulture)}코인 필요";
        }
        // Ready to show, on its way, or neither (after one was shown or failed): then a press starts the next one.
        var adText = AdmobManager.CurrentAd?.IsLoaded() == true ? "광고 보고 코인 받기" : AdmobManager.Loading ? "광고 준비 중" : "광고 불러오기";
        if (adsText != null && !ReferenceEquals(adText, shownAdText))
        {
            shownAdText = adText;
            adsText.Text = adText;
        }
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
