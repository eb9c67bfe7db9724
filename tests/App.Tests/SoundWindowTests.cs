using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace BibleQuiz.App.Tests;

/// <summary>
/// What OpenAL's wave writer has written so far. While the device is open its header still holds
/// placeholder sizes, so the data runs to the end of the file. 16-bit PCM or 32-bit float, any channels.
/// </summary>
sealed class DeviceRecording
{
    DeviceRecording(float[] mono, int rate) { Mono = mono; Rate = rate; }

    /// <summary>Each frame's loudest channel, as a fraction of full scale.</summary>
    public float[] Mono { get; }
    public int Rate { get; }

    public static (int dataStart, int blockAlign, int rate, int channels, bool isFloat) Format(byte[] d)
    {
        if (d.Length < 12 || Encoding.ASCII.GetString(d, 0, 4) != "RIFF" || Encoding.ASCII.GetString(d, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0, tag = 0;
        while (pos + 8 <= d.Length)
        {
            var id = Encoding.ASCII.GetString(d, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                tag = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos + 22));
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first two bytes of its sub-format.
                if (tag == 0xFFFE) tag = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos + 32));
            }
            else if (id == "data")
            {
                bool isFloat = tag == 3 && bits == 32;
                if (!isFloat && !(tag == 1 && bits == 16)) throw new InvalidDataException($"format {tag}, {bits} bits");
                return (pos + 8, channels * bits / 8, rate, channels, isFloat);
            }
            pos += 8 + (int)size;
        }
        throw new InvalidDataException("no data chunk yet");
    }

    /// <summary>Frames written so far, from the file's length alone.</summary>
    public static long FramesIn(string path)
    {
        var len = new FileInfo(path).Length;
        var head = new byte[Math.Min(len, 256)];
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) f.ReadExactly(head);
        var (start, block, _, _, _) = Format(head);
        return Math.Max(0, (len - start) / block);
    }

    public static DeviceRecording Read(string path)
    {
        byte[] d;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            d = new byte[f.Length];
            f.ReadExactly(d);
        }
        var (start, block, rate, channels, isFloat) = Format(d);
        int frames = (d.Length - start) / block;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float loudest = 0;
            for (int c = 0; c < channels; c++)
            {
                var at = d.AsSpan(start + i * block + c * block / channels);
                float x = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(at) : BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f;
                if (Math.Abs(x) > Math.Abs(loudest)) loudest = x;
            }
            mono[i] = loudest;
        }
        return new DeviceRecording(mono, rate);
    }

    public double Rms(long from, long to)
    {
        from = Math.Clamp(from, 0, Mono.Length);
        to = Math.Clamp(to, from, Mono.Length);
        if (to == from) return 0;
        double sum = 0;
        for (long i = from; i < to; i++) sum += Mono[i] * Mono[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The last frame before <paramref name="to"/> that is louder than the threshold, or -1.</summary>
    public long LastLoud(long to, float threshold)
    {
        for (long i = Math.Min(to, Mono.Length) - 1; i >= 0; i--)
            if (Math.Abs(Mono[i]) > threshold) return i;
        return -1;
    }
}

/// <summary>
/// The real app in a window, its sound going to OpenAL Soft's file-writing backend: the file grows in real
/// time, so its length when a command is answered marks that moment in the sound.
/// </summary>
public sealed class SoundWindowTests : IDisposable
{
    readonly Xvfb x = new();
    readonly string dir = Directory.CreateTempSubdirectory("bq-sound-").FullName;

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // A music RMS sits near 0.05; OpenAL writes exact zeros when nothing plays.
    const double Audible = 0.005;
    const float Silent = 0.0005f;

    [Fact]
    public void Music_plays_until_switched_off_and_a_right_answer_sounds_only_while_effects_are_on()
    {
        var wav = Path.Combine(dir, "device.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        using var app = new AppProcess(["--automation", "--windowed"], x.Display,
            environment: new Dictionary<string, string> { ["ALSOFT_CONF"] = conf });
        var right = RightAnswerOfMatthew01();

        app.Ok("""{"cmd":"advance","seconds":1.5}""");
        Assert.True(File.Exists(wav), "OpenAL wrote no wave file: is its wave backend missing?\n" + app.Stderr);
        long menu = DeviceRecording.FramesIn(wav);
        app.Ok("""{"cmd":"click","text":"소리 설정"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal("OptionScene", app.Ok("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        // Effects off first, so no click covers the silence that follows.
        app.Ok("""{"cmd":"click","text":"효과음 끄기"}""");
        app.Ok("""{"cmd":"advance","seconds":1}""");

        long beforeOff = DeviceRecording.FramesIn(wav);
        app.Ok("""{"cmd":"click","text":"배경음 끄기"}""");
        long afterOff = DeviceRecording.FramesIn(wav);
        app.Ok("""{"cmd":"advance","seconds":1}""");

        // A right answer with music and effects off.
        app.Ok("""{"cmd":"load","scene":"Matthew01QuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        long quietAnswer = DeviceRecording.FramesIn(wav);
        app.Ok($$"""{"cmd":"click","path":"Answer{{right + 1}}"}""");
        app.Ok("""{"cmd":"advance","seconds":1.2}""");
        long quietEnd = DeviceRecording.FramesIn(wav);

        // The same answer with effects back on: its sound shows the silence above was the switch's doing.
        app.Ok("""{"cmd":"load","scene":"OptionScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.3}""");
        app.Ok("""{"cmd":"click","text":"효과음 켜기"}""");
        app.Ok("""{"cmd":"load","scene":"Matthew01QuizScene"}""");
        app.Ok("""{"cmd":"advance","seconds":0.5}""");
        long loudAnswer = DeviceRecording.FramesIn(wav);
        app.Ok($$"""{"cmd":"click","path":"Answer{{right + 1}}"}""");
        app.Ok("""{"cmd":"advance","seconds":1.2}""");
        long loudEnd = DeviceRecording.FramesIn(wav);
        app.Ok("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit());

        var rec = DeviceRecording.Read(wav);
        int r = rec.Rate;
        string At(long frame) => (frame / (double)r).ToString("0.000", CultureInfo.InvariantCulture) + " s";

        Assert.True(rec.Rms(menu - r, menu) > Audible, $"the menu's music is silent: RMS {rec.Rms(menu - r, menu)}");
        Assert.True(rec.Rms(beforeOff - r / 2, beforeOff) > Audible, "the music stopped before it was switched off");

        // Silent from the switch on, but for what the device had already mixed.
        long lastSound = rec.LastLoud(quietAnswer, Silent);
        double latency = (lastSound - beforeOff) / (double)r;
        double lag = (afterOff - beforeOff) / (double)r;
        Console.WriteLine(FormattableString.Invariant(
            $"music off: asked at {At(beforeOff)}–{At(afterOff)}, last sound at {At(lastSound)}, {latency * 1000:0} ms after the ask"));
        Assert.True(latency < 0.1, $"music still sounded {latency:0.000} s after it was switched off (the click took {lag:0.000} s)");
        Assert.True(rec.LastLoud(quietEnd, Silent) < quietAnswer, "a right answer sounded with effects off");

        Assert.True(rec.Rms(loudAnswer, loudEnd) > Audible / 5, $"the right answer's effect is silent: RMS {rec.Rms(loudAnswer, loudEnd)}");
    }

    static int RightAnswerOfMatthew01()
    {
        var first = File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "src", "Game", "Content", "CSV", "Matthew01.csv")).Split('\n')[1].Split(',');
        return int.Parse(first[5], CultureInfo.InvariantCulture);
    }
}
