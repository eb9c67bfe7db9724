/*
 * Tests AudioSource's playback rules and AudioClip's reading and writing of WAVE data. For
 * playback, a fake output hands out voices that count their stops, so a test can tell which voice
 * was started, stopped or left alone as objects are hidden, destroyed or unloaded; one test runs
 * without it, on the engine's own timing. For WAVE data, small helpers assemble files chunk by
 * chunk, with wrong sizes where wanted. Readable files must give exact samples, and malformed ones
 * must end in a FormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace BibleQuiz.Engine.Tests;

public class AudioTests
{
    sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Kept in the order of the Play calls, so an index tells which sound a voice belongs to.
        /// </summary>
        public readonly List<Voice> Voices = new();
        public bool Fail;

        public IAudioVoice? Play(AudioClip clip, bool loop)
        {
            // Throws before a voice is recorded, as a device lost during play would.
            if (Fail) throw new InvalidOperationException("device gone");
            var v = new Voice(clip, loop);
            Voices.Add(v);
            return v;
        }

        public sealed class Voice(AudioClip clip, bool loop) : IAudioVoice
        {
            public AudioClip Clip { get; } = clip;
            public bool Loop { get; } = loop;
            /// <summary>
            /// A count and not a flag, so that stopping one voice twice would show as 2.
            /// </summary>
            public int Stops;
            /// <summary>
            /// A voice never ends by itself here, whatever its clip's length; only Stop ends it.
            /// </summary>
            public bool IsPlaying => Stops == 0;
            public void Stop() => Stops++;
        }
    }

    /// <summary>
    /// Silent mono samples: Clip(0.5) at the default rate holds 4000 of them.
    /// </summary>
    static AudioClip Clip(double seconds, int rate = 8000) => new("tone", new short[(int)(seconds * rate)], rate, 1);

    /// <summary>
    /// The output is attached before the scene is built, so voices started by PlayOnCreate during
    /// loading are already in the list on return. The caller disposes the host.
    /// </summary>
    static (HeadlessHost host, RecordingOutput output) Recorded(Action<Scene>? build = null)
    {
        var output = new RecordingOutput();
        return (Fx.Loaded(build, new EngineOptions { Audio = output, InputGuardSeconds = 0 }), output);
    }

    [Fact]
    public void Play_starts_a_new_voice_from_the_beginning_and_stops_the_previous_one()
    {
        var (host, output) = Recorded();
        using var _ = host;
        var clip = Clip(1);
        var source = host.Engine.Current.Add("s").Add(new AudioSource { Clip = clip, Loop = true });

        source.Play();
        source.Play();

        Assert.Equal(2, output.Voices.Count);
        // The first voice must be stopped by the second Play; otherwise two loops would sound
        // together with only one still in the source's reach.
        Assert.Equal(1, output.Voices[0].Stops);
        Assert.Equal(0, output.Voices[1].Stops);
        Assert.All(output.Voices, v => Assert.Same(clip, v.Clip));
        Assert.All(output.Voices, v => Assert.True(v.Loop));
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal(1, output.Voices[1].Stops);
        Assert.False(source.IsPlaying);
        source.Stop();
        // Still 1: a source that is already silent does not stop its old voice again.
        Assert.Equal(1, output.Voices[1].Stops);
    }

    [Fact]
    public void Nothing_to_play_or_a_failing_device_leaves_the_source_silent()
    {
        var (host, output) = Recorded();
        using var _ = host;
        var source = host.Engine.Current.Add("s").Add<AudioSource>();

        // With no clip set, Play does not reach the output at all.
        source.Play();
        Assert.Empty(output.Voices);
        Assert.False(source.IsPlaying);

        source.Clip = Clip(1);
        output.Fail = true;
        // The output's exception must not escape from Play; it ends up in the log, and the source
        // counts as silent.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Engine.Log.All, l => l.Contains("device gone"));
    }

    [Fact]
    public void Without_a_device_a_voice_plays_for_its_clips_length_of_unscaled_time()
    {
        using var host = Fx.Loaded();
        var once = host.Engine.Current.Add("once").Add(new AudioSource { Clip = Clip(0.5) });
        var looped = host.Engine.Current.Add("looped").Add(new AudioSource { Clip = Clip(0.5), Loop = true });
        host.Engine.Time.Scale = 0; // sound runs on unscaled time

        once.Play();
        looped.Play();
        // The limits around half a second need a step of about 1/60 s: 29 steps are 0.483 s, still
        // playing, and 31 are 0.517 s, over.
        host.Steps(29);
        Assert.True(once.IsPlaying);
        host.Steps(2);
        Assert.False(once.IsPlaying);
        host.Steps(600);
        Assert.True(looped.IsPlaying);

        // A source whose clip ran out can be played again, with its time counted anew.
        once.Play();
        Assert.True(once.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void PlayOnCreate_plays_at_the_first_enabling_only()
    {
        var (host, output) = Recorded(s =>
        {
            s.Add("shown").Add(new AudioSource { Clip = Clip(1), PlayOnCreate = true });
            var hidden = s.Add("hidden");
            // The object is hidden before the source is added, so the source is not enabled at
            // creation and its PlayOnCreate stays pending.
            hidden.SetActive(false);
            hidden.Add(new AudioSource { Clip = Clip(2), PlayOnCreate = true });
            s.Add("quiet").Add(new AudioSource { Clip = Clip(3) });
        });
        using var _ = host;
        var shown = host.Engine.Current.Find("shown")!;
        var hiddenObj = host.Engine.Current.Find("hidden")!;
        // Only "shown" has started: "hidden" waits to be enabled, and "quiet" did not ask to play.
        Assert.Single(output.Voices);

        shown.SetActive(false);
        Assert.Equal(1, output.Voices[0].Stops);
        shown.SetActive(true);
        // Hiding stopped the sound, and showing the object again does not restart it, because its
        // first enabling has passed.
        Assert.Single(output.Voices);

        hiddenObj.SetActive(true);
        Assert.Equal(2, output.Voices.Count);
        // The two-second length identifies the new voice as the hidden object's.
        Assert.Equal(2, output.Voices[1].Clip.Duration);
        hiddenObj.SetActive(false);
        hiddenObj.SetActive(true);
        Assert.Equal(2, output.Voices.Count);
    }

    [Fact]
    public void Leaving_the_scene_or_destroying_the_object_stops_the_sound()
    {
        var (host, output) = Recorded(s =>
        {
            s.Add("music").Add(new AudioSource { Clip = Clip(10), Loop = true, PlayOnCreate = true });
            s.Add("effect").Add(new AudioSource { Clip = Clip(10), PlayOnCreate = true });
        });
        using var _ = host;
        host.Engine.Register("Next", _ => { });

        host.Engine.Current.Find("effect")!.Destroy();
        // Voice 0 is the music and voice 1 the effect, so destroying one object leaves the other's
        // sound alone.
        Assert.Equal([0, 1], output.Voices.Select(v => v.Stops));

        host.Engine.LoadScene("Next");
        host.Step();
        // The effect was stopped by Destroy, so what remains to be shown is that changing the
        // scene stops the music.
        Assert.All(output.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void A_sound_that_plays_to_its_end_outlives_hiding_and_unloading_unless_it_loops()
    {
        var (host, output) = Recorded(s =>
        {
            s.Add("click").Add(new AudioSource { Clip = Clip(0.1), PlayToEnd = true, PlayOnCreate = true });
            s.Add("looped").Add(new AudioSource { Clip = Clip(10), Loop = true, PlayToEnd = true, PlayOnCreate = true });
        });
        using var _ = host;
        host.Engine.Register("Next", _ => { });
        var click = host.Engine.Current.Find("click")!;

        // The click meets both events that would stop an ordinary source, first hiding and then
        // unloading.
        click.SetActive(false);
        host.Engine.LoadScene("Next");
        host.Step();

        // The recorder's voices do not run out, so 0 means that nothing called Stop on the click.
        // The looping voice has no end to play to, so PlayToEnd does not spare it.
        Assert.Equal([0, 1], output.Voices.Select(v => v.Stops));
    }

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    public void A_clip_survives_a_round_trip_through_a_WAVE_file(int channels, int rate)
    {
        // Steps of 131 wrapped into the 16-bit range give varied positive and negative values:
        // -32768, -32637 and so on. There are 1000 samples per channel, and the two extremes are
        // set by hand below.
        var samples = Enumerable.Range(0, 1000 * channels).Select(i => (short)(i * 131 % 65536 - 32768)).ToArray();
        samples[0] = short.MinValue;
        samples[1] = short.MaxValue;
        var clip = new AudioClip("x", samples, rate, channels);

        var back = AudioClip.FromWav("y", clip.ToWav());

        Assert.Equal(samples, back.Samples);
        Assert.Equal((rate, channels, "y"), (back.SampleRate, back.Channels, back.Name));
        // Duration counts samples per channel, so the stereo clip's 2000 samples at 44100 last
        // 1000/44100 s, not twice that.
        Assert.Equal(1000.0 / rate, back.Duration, 12);
    }

    /// <summary>A WAVE file built chunk by chunk.</summary>
    static byte[] Wave(params (string id, byte[] body, int? declaredSize)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is left at zero, so reading must not depend on it.
        ms.Write(new byte[4]);
        ms.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var (id, body, declared) in chunks)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            // A declared size replaces the true one, which lets a chunk claim more than it holds.
            BinaryPrimitives.WriteInt32LittleEndian(size, declared ?? body.Length);
            ms.Write(size);
            ms.Write(body);
            // RIFF pads an odd-sized chunk to an even offset with a byte that its size does not
            // count. Chunks with a declared size are written as they are, without padding.
            if (declared == null && body.Length % 2 == 1) ms.WriteByte(0);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Builds the 16-byte format chunk: format, channels, sample rate, bytes per second, bytes per
    /// frame and bits per sample. The two derived fields agree with the others even where the
    /// format is one to be rejected.
    /// </summary>
    static byte[] Fmt(short format, short channels, int rate, short bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(b, format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(14), bits);
        return b;
    }

    [Fact]
    public void WAVE_files_with_8_bit_samples_and_odd_sized_extra_chunks_are_read()
    {
        // The three-byte LIST chunk is followed by a pad byte. A reader that did not skip it would
        // look for the data chunk one byte too early.
        var data = Wave(("fmt ", Fmt(1, 1, 11025, 8), null), ("LIST", [1, 2, 3], null), ("data", [0, 128, 255], null));

        var clip = AudioClip.FromWav("eight", data);

        // 8-bit samples are unsigned around 128 and become (s - 128) * 256: 0 gives -32768, 128
        // gives 0 and 255 gives 32512.
        Assert.Equal([-32768, 0, 32512], clip.Samples.Select(s => (int)s));
        Assert.Equal(11025, clip.SampleRate);
    }

    /// <summary>
    /// Most rows are well formed but for one fault; the five-channel data, for example, is exactly
    /// one whole frame of 10 bytes. The two huge sizes lie so near int.MaxValue that adding them to
    /// the read position in int arithmetic would overflow and could slip past a bounds check.
    /// </summary>
    public static TheoryData<string, byte[]> BadWaves => new()
    {
        { "not RIFF", Encoding.ASCII.GetBytes("OggS and some more bytes") },
        { "too short", Encoding.ASCII.GetBytes("RIFF") },
        { "no data", Wave(("fmt ", Fmt(1, 1, 8000, 16), null)) },
        { "data before fmt", Wave(("data", new byte[4], null), ("fmt ", Fmt(1, 1, 8000, 16), null)) },
        { "float samples", Wave(("fmt ", Fmt(3, 1, 8000, 32), null), ("data", new byte[8], null)) },
        { "24-bit", Wave(("fmt ", Fmt(1, 1, 8000, 24), null), ("data", new byte[6], null)) },
        { "five channels", Wave(("fmt ", Fmt(1, 5, 8000, 16), null), ("data", new byte[10], null)) },
        { "zero rate", Wave(("fmt ", Fmt(1, 1, 0, 16), null), ("data", new byte[4], null)) },
        { "huge fmt size", Wave(("fmt ", Fmt(1, 1, 8000, 16), int.MaxValue)) },
        { "huge extra chunk", Wave(("fmt ", Fmt(1, 1, 8000, 16), null), ("LIST", new byte[4], int.MaxValue - 3)) },
    };

    [Theory]
    [MemberData(nameof(BadWaves))]
    public void A_bad_WAVE_file_is_a_format_error(string what, byte[] data)
    {
        var e = Record.Exception(() => AudioClip.FromWav(what, data));
        // IsType wants exactly FormatException, so an index or overflow error leaking out of the
        // parser fails the test, as does no exception at all.
        Assert.IsType<FormatException>(e);
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_keeps_what_is_there()
    {
        // The chunk claims 1,000,000 bytes and holds four, which are the little-endian samples 1
        // and 2. An overlong data chunk is therefore cut to what is there, while the overlong fmt
        // and LIST chunks above are errors.
        var data = Wave(("fmt ", Fmt(1, 1, 8000, 16), null), ("data", [1, 0, 2, 0], 1_000_000));
        Assert.Equal([1, 2], AudioClip.FromWav("cut", data).Samples.Select(s => (int)s));
    }
}
