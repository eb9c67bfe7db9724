/*
 * Checks the layout arithmetic of stacks, grids, pins and scroll views by comparing exact
 * rectangles with sums worked out by hand. Scenes are laid out on a 1080 by 1920 canvas when
 * loaded, and several tests then turn it to 1920 by 1080 with SetOrientation and read the same
 * objects again. A Per value holds one setting for the tall canvas and one for the wide, in that
 * order. The scroll view tests share one scene set up in their constructor and move it with wheel,
 * drag and keys.
 */
namespace BibleQuiz.Engine.Tests;

public class LayoutTests
{
    static RectF R(SceneObject o) => o.WorldRect;

    [Fact]
    public void A_stack_gives_fixed_items_their_length_shares_the_rest_by_weight_and_turns_with_the_canvas()
    {
        SceneObject a = null!, b = null!, c = null!, box = null!;
        using var host = Fx.Loaded(s =>
        {
            box = s.Add("Box").Pinned(new Insets(100, 100, 100, 100));
            box.Add(new Stack { Axis = new Per<Axis>(Axis.Vertical, Axis.Horizontal), Gap = 20, Padding = new Insets(10, 10, 10, 10) });
            a = box.AddChild("A").Sized(100);
            b = box.AddChild("B").Weighted(1);
            c = box.AddChild("C").Weighted(3).Across(new Per<float>(200, 300));
        });
        // Tall canvas: the box is 880 × 1720, its room 860 × 1700; 1700 - 100 - 40 leaves 1560, shared 1 : 3.
        Assert.Equal(new RectF(110, 110, 860, 100), R(a));
        // B starts after A and one gap, 110 + 100 + 20 = 230, and takes a quarter of 1560, which
        // is 390.
        Assert.Equal(new RectF(110, 230, 860, 390), R(b));
        // C starts at 230 + 390 + 20 = 640 and takes three quarters, 1170. Across the stack it
        // asks for 200 of the 860, so it is centred at 110 + 330 = 440.
        Assert.Equal(new RectF(440, 640, 200, 1170), R(c));

        // The room is again 1700 along the stack, so the lengths 100, 390 and 1170 stay the same
        // and only the axis changes. C now uses its second Across value: 110 + (860 - 300) / 2 =
        // 390.
        host.Engine.Screen.SetOrientation(Orientation.Landscape);
        // Wide canvas: the same items side by side in a 1700 × 860 room.
        Assert.Equal(new RectF(110, 110, 100, 860), R(a));
        Assert.Equal(new RectF(230, 110, 390, 860), R(b));
        Assert.Equal(new RectF(640, 390, 1170, 300), R(c));
        Assert.Equal((1920, 1080), (host.Engine.Screen.Width, host.Engine.Screen.Height));
    }

    [Theory]
    [InlineData(Align.Start, 0)]
    [InlineData(Align.Center, 350)]
    [InlineData(Align.End, 700)]
    public void Fixed_items_that_leave_room_sit_where_the_stack_aligns_them(Align main, float first)
    {
        SceneObject a = null!;
        using var host = Fx.Loaded(s =>
        {
            var box = s.Add("Box").Pinned(default, 1000, 1000, Align.Start, Align.Start);
            // Two items of 100 and a gap of 100 use 300 of the 1000, leaving 700 spare: none of it
            // goes before the first item at Start, half at Center and all at End. The box sits at
            // the canvas's top left, so the item's world Y is that amount.
            box.Add(new Stack { MainAlign = main, Gap = 100 });
            a = box.AddChild("A").Sized(100);
            box.AddChild("B").Sized(100);
        });
        Assert.Equal(first, R(a).Y);
    }

    [Fact]
    public void A_grid_fills_rows_of_equal_cells_a_shape_is_kept_and_a_pin_places_a_box_in_its_parent()
    {
        var cells = new List<SceneObject>();
        SceneObject badge = null!, round = null!;
        using var host = Fx.Loaded(s =>
        {
            var grid = s.Add("Grid").Pinned(new Insets(40, 40, 40, 40));
            grid.Add(new Grid { Columns = new Per<int>(2, 4), Gap = 20, RowHeight = 200 });
            for (int i = 0; i < 5; i++) cells.Add(grid.AddChild($"Cell{i}"));
            cells[4].Shaped(1);
            badge = cells[0].AddChild("Badge").Pinned(new Insets(0, 10, 10, 0), 100, 50, Align.End, Align.Start);
            round = cells[1].AddChild("Round").Pinned(default, 300, 300);
            round.Get<Pin>()!.Aspect = 1f;
        });
        // 1000 wide less 20 between two columns: 490 a cell.
        Assert.Equal(new RectF(40, 40, 490, 200), R(cells[0]));
        // The fourth cell is in the second column and second row: 40 + 490 + 20 = 550 across and
        // 40 + 200 + 20 = 260 down.
        Assert.Equal(new RectF(550, 260, 490, 200), R(cells[3]));
        Assert.Equal(new RectF(185, 480, 200, 200), R(cells[4])); // square, centred in its cell
        // Pinned to the cell's right edge at 530: less the inset of 10 and its own width of 100,
        // it starts at 420. The top inset puts it at 40 + 10 = 50.
        Assert.Equal(new RectF(420, 50, 100, 50), R(badge));
        // The second cell spans 550 to 1040, so its middle is 795 and a box 200 wide starts at
        // 695.
        Assert.Equal(new RectF(695, 40, 200, 200), R(round)); // 300 asked, 200 high room, kept round

        host.Engine.Screen.SetOrientation(Orientation.Landscape);
        // With four columns the first four cells share the top row at Y 40, and the fifth moves to
        // the second row.
        Assert.Equal(4, cells.Count(c => R(c).Y == 40));
    }

    [Fact]
    public void Changing_canvas_lays_the_scene_out_again_without_reloading_it()
    {
        var journal = new List<string>();
        // The probe writes to the journal when it is created, so a single "p.create" after the
        // turn shows that the scene was not built again.
        var probe = new Probe("p", journal);
        SceneObject tall = null!, wide = null!;
        using var host = Fx.Loaded(s =>
        {
            s.Add("P").Add(probe);
            var column = s.Add("Column").Pinned();
            column.Add(new Stack());
            tall = column.AddChild("Tall").Only(Orientation.Portrait);
            wide = column.AddChild("Wide").Only(Orientation.Landscape);
            column.AddChild("Always");
        });
        var scene = host.Engine.Current;
        Assert.True(tall.ActiveInScene);
        Assert.False(wide.ActiveInScene);
        // The item shown on one canvas only takes no room on the other.
        Assert.Equal(960, host.Engine.Current.Find("Column/Always")!.Rect.H);

        host.Engine.Screen.SetOrientation(Orientation.Landscape);
        host.Step();
        Assert.Same(scene, host.Engine.Current);
        Assert.Equal(1, journal.Count(j => j == "p.create"));
        Assert.Equal((false, true), (tall.ActiveInScene, wide.ActiveInScene));
        // Half of the wide canvas's height of 1080, shared with Wide now that Tall is hidden.
        Assert.Equal(540, host.Engine.Current.Find("Column/Always")!.Rect.H);
    }

    [Fact]
    public void A_shortened_path_names_a_widget_inside_its_containers()
    {
        using var host = Fx.Loaded(s =>
        {
            var page = s.Add("Page");
            // CoinCell stands between Stats and Coin, so "Stats/Coin" is found only if a path may
            // leave out containers on the way.
            page.AddChild("Intro").AddChild("Stats").AddChild("CoinCell").AddChild("Coin");
            page.AddChild("Other").AddChild("Coin");
        });
        var scene = host.Engine.Current;
        Assert.Equal("Page/Intro/Stats/CoinCell/Coin", scene.Locate("Stats/Coin")!.Path);
        Assert.Equal("Page/Other/Coin", scene.Locate("Other/Coin")!.Path);
        // Locate gives null when the name fits more than one object and does not pick the first,
        // so a caller has to add a container that tells them apart.
        Assert.Null(scene.Locate("Coin")); // two of them
        Assert.Null(scene.Locate("Coin/Stats")); // out of order
    }
}

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so each starts with an
/// empty click list, a list scrolled to the top and its own host.
/// </summary>
public class ScrollViewTests : IDisposable
{
    readonly List<string> clicks = new();
    readonly HeadlessHost host;
    ScrollView view = null!;

    /// <summary>
    /// The input guard is set to 0 seconds so that input straight after the load is not dropped.
    /// </summary>
    public ScrollViewTests()
    {
        // A 600-high view onto twenty rows of 100 with gaps of 20: 2380 of content.
        host = Fx.Loaded(s =>
        {
            s.AddButton("Above", new RectF(0, 0, 1080, 100), () => clicks.Add("Above"));
            view = ScrollView.Create(s.Root, "List", new Stack { Gap = 20 }, Rgba.Black);
            // The view runs from 200 down to 1920 - 1120 = 800. The tests' world positions are
            // counted from that 200.
            view.Object.Pinned(new Insets(0, 200, 0, 1120));
            for (int i = 0; i < 20; i++)
            {
                var row = view.Content.AddChild($"Row{i}").Sized(100);
                // row is declared inside the loop, so each handler keeps its own row and adds the
                // right name.
                row.Add<Button>().AddHandler(() => clicks.Add(row.Name));
            }
        }, new EngineOptions { InputGuardSeconds = 0 });
    }

    string? Focus => host.Engine.Input.FocusedButton?.Object.Name;

    void Keys(params Key[] keys)
    {
        // The keys are all queued before the one step and so handled in the same frame. Call this
        // once per key where each needs a frame of its own.
        foreach (var k in keys) host.Engine.Input.KeyDown(k);
        host.Step();
    }

    [Fact]
    public void The_content_is_as_long_as_its_items_and_the_wheel_scrolls_it_within_bounds()
    {
        Assert.Equal(2380, view.Content.Rect.H);
        // Content less view: 2380 - 600. The content has 20 rows of 100 and 19 gaps of 20, since
        // no gap follows the last row.
        Assert.Equal(1780, view.MaxOffset);
        host.Engine.Input.Wheel(500, 400, -2);
        host.Step();
        // Two notches towards the end move the list by 120 each, one row with its gap.
        Assert.Equal(240, view.Offset);
        Assert.Equal(200 - 240 + 360, host.Engine.Current.Find("List/Content/Row3")!.WorldRect.Y);
        // A hundred notches back from 240 would go far past the start, so the offset has to be
        // held at 0.
        host.Engine.Input.Wheel(500, 400, 100);
        host.Step();
        Assert.Equal(0, view.Offset);
        // Over something else the wheel scrolls nothing.
        host.Engine.Input.Wheel(500, 50, -1);
        host.Step();
        Assert.Equal(0, view.Offset);
    }

    [Fact]
    public void What_the_view_clips_away_takes_no_click_and_a_drag_scrolls_without_clicking()
    {
        // Row 6 lies at 200 + 720, below the view's bottom (800): not there to press.
        host.Click(500, 950);
        Assert.Empty(clicks);
        host.Click(500, 250);
        Assert.Equal(["Row0"], clicks);

        var input = host.Engine.Input;
        // The press is on Row4, which spans 680 to 780 on the canvas. After the drag that row has
        // moved up with the pointer and is still under the release at 400, so only the drag rule
        // keeps it from clicking.
        input.PointerDown(500, 700);
        input.PointerMove(500, 690);
        input.PointerMove(500, 400);
        input.PointerUp(500, 400);
        host.Step();
        // The whole way from the press counts, 700 - 400, including the first small move of 10.
        Assert.Equal(300, view.Offset);
        Assert.Equal(["Row0"], clicks); // the press that dragged clicked nothing
    }

    [Fact]
    public void The_ring_reaches_rows_out_of_view_and_the_list_follows_it_and_page_keys_keep_it_in_view()
    {
        Keys(Key.Tab);
        Assert.Equal("Above", Focus);
        // The first Down goes from Above into the list at Row0, so eight of them end on Row7. Its
        // bottom is at 940, so the list must have scrolled by at least 340.
        for (int i = 0; i < 8; i++) Keys(Key.Down);
        Assert.Equal("Row7", Focus);
        // Row 7 (840-940 in the content) is brought into the 600-high view.
        var row = host.Engine.Current.Find("List/Content/Row7")!.WorldRect;
        Assert.True(row.Y >= 200 && row.Bottom <= 800, row.ToString());

        Keys(Key.PageDown);
        Assert.True(view.Offset > 600, view.Offset.ToString());
        var ring = host.Engine.Input.FocusedButton!.Object.WorldRect;
        // Only the middle of the focused row has to be in view, so a row partly cut off at an edge
        // passes.
        Assert.True(ring.Y + ring.H / 2 >= 200 && ring.Y + ring.H / 2 <= 800, $"{Focus} at {ring}");
        Keys(Key.End);
        Assert.Equal(view.MaxOffset, view.Offset);
        Keys(Key.Home);
        Assert.Equal(0, view.Offset);
    }

    public void Dispose() => host.Dispose();
}
