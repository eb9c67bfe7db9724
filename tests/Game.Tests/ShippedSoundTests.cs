using BibleQuiz.SoundGen;

namespace BibleQuiz.Game.Tests;

/// <summary>The shipped sounds, checked without listening: length, level, and a loop seam without a click.</summary>
public class ShippedSoundTests
{
    const int FullScale = short.MaxValue;

    static AudioClip Shipped(string file) => AudioClip.FromWav(file, File.ReadAllBytes(Path.Combine(Content.ShippedRoot, "Audio", file)));

    static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData("MenuTheme.wav")]
    [InlineData("QuizTheme.wav")]
    public void A_piece_lasts_a_minute_has_headroom_and_loops_without_a_click(string file)
    {
        var clip = Shipped(file);
        var s = clip.Samples;
        Assert.Equal(1, clip.Channels);
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.True(clip.Duration >= 60, $"{clip.Duration} s");
        // Audible, and at least 3 dB under full scale so an effect on top does not clip.
        Assert.InRange(s.Max(x => Math.Abs((int)x)), FullScale / 10, (int)(FullScale * 0.708));

        // The jump from the last sample back to the first is a step like any inside the piece.
        int seam = Math.Abs(s[^1] - s[0]);
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        Assert.True(seam < 0.02 * FullScale, $"seam jump {seam}");
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"seam jump {seam} against the piece's own steps");

        // The level either side of the seam matches: no fade out or in around the loop point.
        int w = clip.SampleRate / 100;
        double before = Rms(s.AsSpan(s.Length - w)), after = Rms(s.AsSpan(0, w));
        Assert.True(before > FullScale / 100.0 && after > FullScale / 100.0, $"{before} / {after}");
        Assert.InRange(after / before, 0.5, 2);
    }

    [Theory]
    [InlineData("Correct.wav")]
    [InlineData("Wrong.wav")]
    [InlineData("TimeOut.wav")]
    [InlineData("Combo.wav")]
    [InlineData("Click.wav")]
    public void An_effect_is_short_starts_and_ends_at_rest_and_has_headroom(string file)
    {
        var clip = Shipped(file);
        var s = clip.Samples;
        Assert.True(clip.Duration is > 0.02 and < 1, $"{clip.Duration} s");
        Assert.Equal((0, 0), (s[0], s[^1]));
        Assert.InRange(s.Max(x => Math.Abs((int)x)), FullScale / 10, (int)(FullScale * 0.708));
    }

    [Fact]
    public void The_shipped_files_are_what_the_synthesiser_renders()
    {
        foreach (var (file, render) in Catalogue.All)
        {
            var shipped = Shipped(file).Samples;
            var rendered = render().Samples;
            Assert.Equal(shipped.Length, rendered.Length);
            // One step of rounding either way: floating point may differ in its last place between machines.
            int worst = 0;
            for (int i = 0; i < shipped.Length; i++) worst = Math.Max(worst, Math.Abs(shipped[i] - rendered[i]));
            Assert.True(worst <= 1, $"{file} differs by {worst}: render it again with tools/SoundGen");
        }
    }
}
