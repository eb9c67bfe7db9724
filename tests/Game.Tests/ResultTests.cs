using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

public class ResultTests : IDisposable
{
    readonly TestGame game = new(new Content().Root);

    public void Dispose() => game.Dispose();

    string[] Shown() => new[] { "Name", "Card/ScoreValue", "Card/ComboValue", "Card/CoinValue" }.Select(game.Text).ToArray();

    [Fact]
    public void ShowResult_fills_the_slot_then_the_screen_shows_and_pays_it_at_each_creation()
    {
        game.Engine.Prefs.SetInt("Coin", 7);
        var record = new ResultData("Matthew01", 120, 3, 50);

        ResultManager.ShowResult(record);
        Assert.Same(record, ResultManager.data);
        Assert.Equal(ResultScene.Name, game.Engine.PendingLoad);
        game.Step();

        Assert.Equal(new[] { "Matthew01", "120", "3", "50" }, Shown());
        Assert.Equal(57, game.Engine.Prefs.GetInt("Coin"));

        // Loading the screen again without a new result pays the same record again.
        game.Engine.LoadScene(ResultScene.Name);
        game.Step();
        Assert.Equal(107, game.Engine.Prefs.GetInt("Coin"));
        Assert.Same(record, ResultManager.data);
    }

    [Fact]
    public void Of_two_results_before_the_screen_opens_only_the_second_is_shown_and_paid()
    {
        ResultManager.ShowResult(new ResultData("Moses", 10, 1, 50));
        ResultManager.ShowResult(new ResultData("OvrelTotal", -5, 0, 0));
        game.Step();
        Assert.Equal(new[] { "OvrelTotal", "-5", "0", "0" }, Shown());
        Assert.Equal(0, game.Engine.Prefs.GetInt("Coin", -1));
    }

    [Fact]
    public void An_empty_slot_shows_and_pays_nothing()
    {
        game.Engine.LoadScene(ResultScene.Name);
        game.Step();
        Assert.Equal(new[] { "", "", "", "" }, Shown());
        // Only the music switch, written "true" by its first read.
        Assert.Equal(["BGM"], game.Engine.Prefs.Snapshot().Keys);
    }

    [Theory]
    [InlineData("Moses", "ExodusCategoryScene", "모세의 출생과 부르심")]
    [InlineData("OvrelTotal", "FirstCategoryScene", "서바이벌")]
    [InlineData("NotASet", "GenesisCategoryScene", "")]
    public void The_back_button_leads_to_the_sets_book_or_the_main_menu(string set, string scene, string title)
    {
        ResultManager.ShowResult(new ResultData(set, 10, 1, 0));
        game.Step();
        Assert.Equal((title, set), (game.Text("SetTitle"), game.Text("Name")));
        game.Engine.Current.Find("HomeButton")!.Require<Button>().Click();
        game.Step();
        Assert.Equal(scene, game.Engine.Current.Name);
        // Going back pays nothing more and leaves the slot as it was.
        Assert.Equal(set, ResultManager.data!.name);
    }

    public static TheoryData<string, int> Coins
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var n in new[] { "Genesis", "Quilvane", "Pemberil", "Fenwaldi", "Ostrunda", "Rusmeraq", "Ulvedra", "Brenvik", "Dalmoraq", "Harvelle", "Westrova", "Glimtora" })
                data.Add(n, 50);
            foreach (var n in new[] { "GenesisTotal", "OvrelTotal", "genesis", "Genesis ", "Matthew01", "" }) data.Add(n, 0);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Coins))]
    public void GetCoin_pays_50_only_for_the_award_list(string set, int coins)
    {
        Assert.Equal(coins, new QuizManager { CSVFileName = set }.GetCoin());
    }
}
