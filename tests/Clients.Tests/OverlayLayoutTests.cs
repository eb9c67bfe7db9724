/*
 * Presents the leaderboard card and the advertisement's card on a headless engine and checks where
 * they land in both orientations. Both tests set the orientation before presenting, then step the
 * host and read WorldRect from the objects found by path. The leaderboard needs one frame; the
 * advertisement slides, so it is read at the start, after sixty frames, and again once the canvas
 * is turned.
 */
using BibleQuiz.Clients.GameServices;
using BibleQuiz.Engine;

namespace BibleQuiz.Clients.Tests;

/// <summary>The board's card on either canvas: every row, the player's own and 닫기 inside the screen, none over another.</summary>
public sealed class LeaderboardScreenTests
{
    [Theory]
    [InlineData(Orientation.Portrait, 20)]
    [InlineData(Orientation.Landscape, 20)]
    [InlineData(Orientation.Landscape, 7)]
    [InlineData(Orientation.Landscape, 0)]
    public void Twenty_rows_fit_either_canvas_and_a_wide_one_reads_down_two_columns(Orientation canvas, int rows)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoots = [AdWorld.ShippedContent] });
        host.Engine.Screen.SetOrientation(canvas);
        var top = Enumerable.Range(1, rows).Select(i => new Standing(i, $"참가자{i}", 1000 - i)).ToList();
        var root = LeaderboardScreen.Present(host.Engine, top, new Standing(42, "다윗", 10));
        host.Step();

        var screen = new RectF(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height);
        var card = root.Find("Card")!.WorldRect;
        Assert.True(screen.Contains(card), $"the card {card} leaves the {screen} canvas");
        // Rows come first, so parts[i] is the row of rank i + 1, with Mine and Close after them.
        // With no rows the list still holds those two.
        var parts = Enumerable.Range(0, rows).Select(i => root.Find($"Card/Row{i}")!.WorldRect)
            .Append(root.Find("Card/Mine")!.WorldRect).Append(root.Find("Card/Close")!.WorldRect).ToList();
        foreach (var p in parts) Assert.True(card.Contains(p), $"{p} leaves the card {card}");
        // Starting j at i + 1 keeps a part from being tested against itself, which would count as
        // an overlap. Twenty rows make 22 parts and 231 pairs.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].Intersects(parts[j]), $"{parts[i]} and {parts[j]} overlap");
        if (canvas == Orientation.Landscape && rows == 20)
        {
            // Ranks 1–10 down the left column, 11–20 down the right.
            Assert.Equal(parts[0].Y, parts[10].Y);
            Assert.True(parts[10].X > parts[9].Right);
        }
    }
}

/// <summary>The advertisement's card on either canvas.</summary>
public sealed class HouseAdSpotLayoutTests
{
    [Theory]
    [InlineData(Orientation.Portrait, 430)]
    [InlineData(Orientation.Landscape, 170)]
    public void The_card_slides_up_into_the_place_the_layout_gives_it_and_stays_there(Orientation canvas, float restTop)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoots = [AdWorld.ShippedContent] });
        host.Engine.Screen.SetOrientation(canvas);
        BibleQuiz.Clients.HouseAds.HouseAdSpot.Present(host.Engine, [new("말씀", "요 3:16")], 15, _ => { });
        host.Step();
        var card = host.Engine.Overlay.Find("HouseAd/Card")!;
        // Y grows downwards: in portrait the card must still be below 530 after one frame, on its
        // way to 430.
        Assert.True(card.WorldRect.Y > restTop + 100, $"the card starts below its place, at {card.WorldRect.Y}");
        for (int i = 0; i < 60; i++) host.Step();
        Assert.Equal(restTop, card.WorldRect.Y);
        // Turned to the other canvas after the slide, it rests where that canvas places it.
        host.Engine.Screen.SetOrientation(canvas == Orientation.Portrait ? Orientation.Landscape : Orientation.Portrait);
        host.Step();
        Assert.Equal(canvas == Orientation.Portrait ? 170 : 430, card.WorldRect.Y);
    }
}
