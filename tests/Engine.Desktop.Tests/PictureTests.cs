/*
 * Tests the desktop parts that depend on files or devices: SVG rasterising, the search for a
 * Korean font, sound output and the shipped window icon. The font tests build small folders of
 * good, broken or empty files under a temporary directory and check both the path chosen and the
 * problems reported through the callback. Many of them copy the installed font, so they need one
 * on the machine. The sound test accepts a machine with or without a device, and the icon test
 * compares the shipped bytes with a fresh drawing.
 */
using BibleQuiz.Engine.Desktop;
using SkiaSharp;

namespace BibleQuiz.Engine.Desktop.Tests;

public sealed class PictureTests
{
    /// <summary>
    /// The red square covers 25 to 75 percent of each side, so its edges are easy to work out at
    /// any scale.
    /// </summary>
    const string RedSquareOnBlue = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect width="100" height="100" fill="#0000ff"/>
          <rect x="25" y="25" width="50" height="50" fill="#ff0000"/>
        </svg>
        """;

    [Fact]
    public void An_svg_is_rasterised_at_the_drawn_size_keeping_its_shape()
    {
        // A wide box: the square picture fits its height and is not stretched.
        using var bitmap = PictureRaster.RasteriseSvg(System.Text.Encoding.UTF8.GetBytes(RedSquareOnBlue), 300, 120)!;
        // The scale is the smaller of 300/100 and 120/100, which is 1.2. Red then covers 30 to 90,
        // so (60,60) is red and (5,5) is blue.
        Assert.Equal((120, 120), (bitmap.Width, bitmap.Height));
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(60, 60));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(5, 5));
    }

    [Fact]
    public void A_larger_drawn_size_gives_more_pixels_not_a_blurred_copy()
    {
        var svg = System.Text.Encoding.UTF8.GetBytes(RedSquareOnBlue);
        using var small = PictureRaster.RasteriseSvg(svg, 40, 40)!;
        // At scale 4 the red square starts at x = 100, so 98 must be pure blue and 101 pure red. A
        // 40-pixel bitmap enlarged ten times would blend the two there.
        using var large = PictureRaster.RasteriseSvg(svg, 400, 400)!;
        Assert.Equal(40, small.Width);
        Assert.Equal(400, large.Width);
        // The square's edge is sharp at the large size: one pixel either side of it differs.
        Assert.Equal(new SKColor(0, 0, 255), large.GetPixel(98, 200));
        Assert.Equal(new SKColor(255, 0, 0), large.GetPixel(101, 200));
    }

    [Fact]
    public void Bytes_that_are_no_svg_give_no_picture()
    {
        Assert.Null(PictureRaster.RasteriseSvg("not a picture"u8.ToArray(), 50, 50));
    }
}

public sealed class FontLocatorTests
{
    /// <summary>
    /// The own-font folder given here does not exist, so the search falls through to the system's
    /// fonts.
    /// </summary>
    static string Installed => FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("the tests need a Korean font (fonts-nanum)");

    /// <summary>
    /// Each row holds a label, a function that makes the bad setting inside the test's folder, and
    /// words the report must contain. The rows fail at different depths: the first 3000 bytes of a
    /// real font still look like TrueType but point to tables past the end, and the Latin font has
    /// a sound structure and fails only for its missing Hangul.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadSettings => new()
    {
        { "missing", dir => Path.Combine(dir, "none.ttf"), "no such file" },
        { "a folder", dir => dir, "a folder" },
        { "empty", dir => Write(dir, "empty.ttf", []), "not a TrueType" },
        { "random bytes", dir => Write(dir, "noise.ttf", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray()), "not a TrueType" },
        { "cut short", dir => Write(dir, "short.ttf", File.ReadAllBytes(Installed)[..3000]), "past the end" },
        { "no Hangul", dir => Write(dir, "latin.ttf", FontFixture.LatinOnly()), "no Hangul" },
    };

    static string Write(string dir, string name, byte[] data)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_font_setting_that_names_no_usable_Korean_font_is_reported_and_the_installed_font_is_used(string _, Func<string, string> make, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("bq-fonts-").FullName;
        var said = new List<string>();
        var found = FontLocator.Find(make(dir), "/nonexistent/folder", said.Add);
        Assert.Equal(Installed, found);
        // Single also shows that the missing own-font folder is not reported; only the bad setting
        // is.
        Assert.Contains(problem, Assert.Single(said));
        Assert.Contains("Font setting", said[0]);
    }

    [Fact]
    public void The_apps_own_font_folder_comes_before_the_system_prefers_the_regular_face_and_passes_over_a_bad_file()
    {
        var dir = Directory.CreateTempSubdirectory("bq-fonts-").FullName;
        // These four bytes are a TrueType version number with nothing after it, so the signature
        // alone looks right.
        File.WriteAllBytes(Path.Combine(dir, "Broken.ttf"), [0, 1, 0, 0]);
        File.Copy(Installed, Path.Combine(dir, "MyFont.ttf"));
        File.Copy(Installed, Path.Combine(dir, "MyFontBold.ttf"));
        var said = new List<string>();
        Assert.Equal(Path.Combine(dir, "MyFont.ttf"), FontLocator.Find(null, dir, said.Add));
        // The one report shows that the broken file was examined and did not end the search.
        Assert.Contains("Broken.ttf", Assert.Single(said));
        Assert.Equal(Path.Combine(dir, "MyFontBold.ttf"), FontLocator.BoldBeside(Path.Combine(dir, "MyFont.ttf")));
    }

    [Fact]
    public void Windows_folders_offer_malgun_first_then_the_other_Korean_fonts_then_any_other_font_without_bold_faces()
    {
        var system = Directory.CreateTempSubdirectory("bq-winfonts-").FullName;
        var perUser = Directory.CreateTempSubdirectory("bq-userfonts-").FullName;
        // Empty files are enough because WindowsFonts chooses by name and does not open them. The
        // bold faces arialbd, malgunbd and NanumGothicBold and the file desktop.ini must drop out.
        foreach (var f in new[] { "arial.ttf", "arialbd.ttf", "batang.ttc", "desktop.ini", "malgun.ttf", "malgunbd.ttf", "segoeui.ttf" })
            File.WriteAllBytes(Path.Combine(system, f), []);
        foreach (var f in new[] { "NanumGothic.ttf", "NanumGothicBold.ttf", "SourceHanSansK-Regular.otf" })
            File.WriteAllBytes(Path.Combine(perUser, f), []);
        // The groups span both folders: NanumGothic from the user's folder comes before arial from
        // the system's. SourceHanSansK-Regular is listed in the last group, with the fonts not
        // recognised as Korean by name.
        var expected = new[]
        {
            Path.Combine(system, "malgun.ttf"), Path.Combine(system, "batang.ttc"), Path.Combine(perUser, "NanumGothic.ttf"),
            Path.Combine(system, "arial.ttf"), Path.Combine(system, "segoeui.ttf"), Path.Combine(perUser, "SourceHanSansK-Regular.otf"),
        };
        // A folder that does not exist and an empty path add nothing and must not throw.
        Assert.Equal(expected, FontLocator.WindowsFonts(system, perUser, Path.Combine(system, "missing"), ""));
    }

    [Theory]
    [InlineData("malgun.ttf", "malgunbd.ttf")]
    [InlineData("NotoSansKR-Regular.otf", "NotoSansKR-Bold.otf")]
    [InlineData("NanumBarunGothic.ttf", "NanumBarunGothicBold.ttf")]
    public void The_bold_face_is_found_beside_the_regular_one_by_each_naming_habit(string regular, string bold)
    {
        var dir = Directory.CreateTempSubdirectory("bq-fonts-").FullName;
        File.Copy(Installed, Path.Combine(dir, regular));
        // With no bold file present the answer is null, not the regular face. The same question is
        // asked again once the file exists, so a remembered null would fail the test.
        Assert.Null(FontLocator.BoldBeside(Path.Combine(dir, regular)));
        File.Copy(Installed, Path.Combine(dir, bold));
        Assert.Equal(Path.Combine(dir, bold), FontLocator.BoldBeside(Path.Combine(dir, regular)));
    }
}

public sealed class DesktopAudioTests
{
    [Fact]
    public void Sound_without_a_usable_device_is_silent_with_one_log_line_and_no_exception()
    {
        var log = DebugLog.InMemory();
        var audio = new DesktopAudio(log);
        // 4410 mono samples at 44100 per second are a tenth of a second of silence.
        var clip = new AudioClip("beep", new short[4410], 44100, 1);
        var first = audio.Play(clip, loop: false);
        var second = audio.Play(clip, loop: true);
        if (audio.Available)
        {
            // A machine with a device: both voices play and stop cleanly.
            Assert.NotNull(first);
            Assert.NotNull(second);
            // The looping voice is the one checked, because it cannot end by itself: only Stop can
            // make IsPlaying false.
            second!.Stop();
            Assert.False(second.IsPlaying);
        }
        else
        {
            Assert.Null(first);
            Assert.Null(second);
            // Two plays were tried, so a single line shows that the missing device is not logged
            // for each sound.
            Assert.Single(log.All, l => l.StartsWith("No audio device", StringComparison.Ordinal));
        }
    }
}

public sealed class WindowIconTests
{
    /// <summary>The game ships its window icon pre-drawn so the first screen needs no picture library; it must be the SVG's.</summary>
    [Fact]
    public void The_shipped_window_icon_is_the_icon_picture_drawn_at_its_size()
    {
        // Climbs from the test's output folder to the one holding the solution file. Outside the
        // source tree the path becomes null at the root, and Path.Combine then throws, so the loop
        // cannot run forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "BibleQuiz.slnx"))) root = Path.GetDirectoryName(root)!;
        var svg = File.ReadAllBytes(Path.Combine(root, "src/Game/Content/Images/Icon.svg"));
        var shipped = File.ReadAllBytes(Path.Combine(root, "src/App/WindowIcon.rgba"));
        var drawn = PictureRaster.WindowIcon(svg);
        Assert.NotNull(drawn);
        // The file is bare pixels, four bytes each with no header, so its length follows from the
        // side alone.
        Assert.Equal(PictureRaster.WindowIconSide * PictureRaster.WindowIconSide * 4, shipped.Length);
        Assert.True(drawn.AsSpan().SequenceEqual(shipped), "src/App/WindowIcon.rgba is stale: run tools/IconTool and copy it there");
    }
}
