using BibleQuiz.Game.Ads;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>A screen that stands still asks its host for no drawing.</summary>
public sealed class StillScreenTests : IDisposable
{
    readonly TestGame game = new(Content.ShippedRoot);

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_main_menu_standing_still_asks_for_no_redraw_until_a_label_changes()
    {
        AdmobManager.Client = new InstantAds();
        game.Engine.LoadScene(MainMenuScene.Name);
        game.Step(30); // the load, and the menu's first moments (the advertisement arriving)
        game.Engine.TakeRedraw();
        for (int frame = 0; frame < 100; frame++)
        {
            game.Step();
            Assert.False(game.Engine.TakeRedraw(), $"frame {frame} of a still menu asked for a redraw");
        }
        game.Engine.Current.Locate("Stats/Coin")!.Require<BibleQuiz.Engine.Label>().Text = "120";
        game.Step();
        Assert.True(game.Engine.TakeRedraw());
    }
}
