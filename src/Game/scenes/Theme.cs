using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The game's look, defined once: every scene takes its colours and sizes from here. Sizes are canvas pixels;
/// both canvases are 1920 on their long side, so one size reads alike on each.
/// </summary>
public static class Theme
{
    public const float Margin = 60;

    /// <summary>The top bar's buttons (back, quit, pause): nearer the top on the wide canvas, whose height is scarce.</summary>
    public static readonly Per<float> TopBarTop = new(60, 40);
    public const float TopBarHeight = 110;

    /// <summary>A top-bar button's margin, with its distance from the left and right edges.</summary>
    public static Per<Insets> TopBar(Per<float> left, float right = 0) =>
        new(new Insets(left.Portrait, TopBarTop.Portrait, right, 0), new Insets(left.Landscape, TopBarTop.Landscape, right, 0));

    public static readonly Rgba Background = Rgba.Hex("#FAF7F0");
    public static readonly Rgba Ink = Rgba.Hex("#2B2A33");
    public static readonly Rgba MutedInk = Rgba.Hex("#6B6874");
    public static readonly Rgba Primary = Rgba.Hex("#3D5A80");
    public static readonly Rgba PrimaryInk = Rgba.White;
    public static readonly Rgba Accent = Rgba.Hex("#C9A227");
    /// <summary>The gold of coin figures, dark enough to read on white (4.9:1).</summary>
    public static readonly Rgba CoinInk = Rgba.Hex("#8C6D0F");
    public static readonly Rgba Surface = Rgba.White;
    public static readonly Rgba SurfaceBorder = Rgba.Hex("#DAD5CA");
    public static readonly Rgba Right = Rgba.Hex("#2E7D4F");
    public static readonly Rgba Wrong = Rgba.Hex("#B23A3A");
    public static readonly Rgba TimeOut = Rgba.Hex("#8A6D1F");

    public const float TitleSize = 96;
    public const float HeadingSize = 64;
    public const float BodySize = 48;
    public const float ButtonTextSize = 52;
    public const float CaptionSize = 38;
    /// <summary>The least a label shrinks to so that it fits: 16 screen pixels even in a 1280 × 720 window.</summary>
    public const float SmallestText = 24;
    public const float Radius = 28;
}
