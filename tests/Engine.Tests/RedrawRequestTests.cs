/*
 * Checks the flag behind TakeRedraw, which tells whether anything visible has changed and is
 * cleared by being read. Loading a scene sets it, so a test first takes that request, then makes a
 * change, steps a frame and takes again. Changes lists the names of the changes and Apply carries
 * them out on the scene built here.
 */
namespace BibleQuiz.Engine.Tests;

/// <summary>The engine asks its host to draw only when something drawn changed.</summary>
public sealed class RedrawRequestTests : IDisposable
{
    /// <summary>
    /// Apply finds these objects by name. The text and the corner radius are repeated in the last
    /// test as values already held, so they have to change together.
    /// </summary>
    readonly HeadlessHost host = Fx.Loaded(s =>
    {
        var panel = s.Add("Panel", new RectF(0, 0, 400, 200));
        panel.Add(new Image { Color = Rgba.White, CornerRadius = 8 });
        var label = panel.AddChild("Text", new RectF(0, 0, 400, 100)).Add(new Label { Text = "처음" });
        s.AddButton("Go", new RectF(0, 300, 200, 100));
        s.Add("Picture").Add<RawImage>();
        _ = label;
    });

    public void Dispose() => host.Dispose();

    Engine Engine => host.Engine;
    SceneObject Panel => Engine.Current.Find("Panel")!;
    /// <summary>
    /// Looked up at each use, so it gives the label of the scene that is current now, even after a
    /// load.
    /// </summary>
    Label Text => Engine.Current.Find("Panel/Text")!.Require<Label>();

    bool StepAndTake()
    {
        host.Step();
        return Engine.TakeRedraw();
    }

    [Fact]
    public void A_still_scene_asks_for_nothing_after_its_first_frame()
    {
        Assert.True(Engine.TakeRedraw()); // the load
        for (int i = 0; i < 100; i++) Assert.False(StepAndTake(), $"frame {i}");
    }

    public static TheoryData<string> Changes => new()
    {
        "label text", "label colour", "label size", "image colour", "image border", "move", "resize", "hide",
        "add child", "destroy", "add component", "disable component", "button faded", "picture", "scene load",
        "hover", "press",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_that_shows_asks_for_one_redraw(string change)
    {
        // Takes the load's request away; left in place, it would pass for the change's own and
        // hide a missing one.
        Engine.TakeRedraw();
        Apply(change);
        Assert.True(StepAndTake(), change);
        // The change still stands in the second frame but must not ask again, or the host would
        // keep drawing a still picture.
        Assert.False(StepAndTake(), change + ", the frame after");
    }

    /// <summary>
    /// A name without a case here changes nothing, and its test then fails at the first step.
    /// </summary>
    void Apply(string change)
    {
        switch (change)
        {
            case "label text": Text.Text = "다음"; break;
            case "label colour": Text.Color = new Rgba(200, 0, 0); break;
            case "label size": Text.FontSize = 30; break;
            case "image colour": Panel.Require<Image>().Color = Rgba.Black; break;
            case "image border": Panel.Require<Image>().BorderWidth = 4; break;
            case "move": Panel.Rect = Panel.Rect.Offset(10, 0); break;
            case "resize": Panel.Rect = Panel.Rect with { W = 300 }; break;
            case "hide": Panel.SetActive(false); break;
            case "add child": Panel.AddChild("More", new RectF(0, 0, 10, 10)); break;
            case "destroy": Panel.Find("Text")!.Destroy(); break;
            case "add component": Panel.AddChild("Note").Add(new Label { Text = "새 글" }); break;
            case "disable component": Text.Enabled = false; break;
            case "button faded": Engine.Current.Find("Go")!.Require<Button>().Interactable = false; break;
            case "picture": Engine.Current.Find("Picture")!.Require<RawImage>().Texture = new Texture("p", TextureKind.Png, [], 1, 1); break;
            // Builds the scene anew. It looks the same as before, but a load asks for a redraw all
            // the same.
            case "scene load": Engine.LoadScene("Main"); break;
            // Inside Go, which spans 0 to 200 across and 300 to 400 down; the press below uses the
            // same point.
            case "hover": Engine.Input.PointerMove(50, 350); break;
            case "press": Engine.Input.PointerDown(50, 350); break;
        }
    }

    [Fact]
    public void Setting_a_value_it_already_has_asks_for_nothing()
    {
        Engine.TakeRedraw();
        // Each line sets what the scene already has, so a setter that raises the flag without
        // comparing first fails here.
        Text.Text = "처음";
        Text.Color = Rgba.Black;
        Panel.Rect = Panel.Rect;
        Panel.SetActive(true);
        Panel.Require<Image>().CornerRadius = 8;
        Engine.Current.Find("Go")!.Require<Button>().Interactable = true;
        Engine.Input.PointerMove(900, 900); // over nothing, as before
        Assert.False(StepAndTake());
    }
}
