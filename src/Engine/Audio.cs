using System.Buffers.Binary;
using System.Text;

namespace BibleQuiz.Engine;

/// <summary>Decoded 16-bit PCM sound.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        if (channels is not (1 or 2)) throw new FormatException("only mono and stereo sound is supported");
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Duration => (double)Samples.Length / Channels / SampleRate;
    public object? HostData { get; set; }

    /// <summary>Reads a RIFF WAVE file of 16-bit (or 8-bit) PCM.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new FormatException("not a WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short format = 0;
        while (pos + 8 <= s.Length)
        {
            var id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            // In long arithmetic: a corrupt size near int.MaxValue must not wrap round and pass as in range.
            if (size < 0 || (long)body + size > s.Length) size = s.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id == "data")
            {
                if (format != 1 || rate <= 0) throw new FormatException("only PCM WAVE files are supported");
                var pcm = s.Slice(body, size);
                short[] samples;
                if (bits == 16)
                {
                    samples = new short[pcm.Length / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]);
                }
                else if (bits == 8)
                {
                    samples = new short[pcm.Length];
                    for (int i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
                }
                else throw new FormatException($"{bits}-bit WAVE files are not supported");
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new FormatException("WAVE file without data");
    }

    /// <summary>Writes the clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav()
    {
        var bytes = new byte[44 + Samples.Length * 2];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], Samples.Length * 2);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        return bytes;
    }
}

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the clip from its beginning; null when it cannot be played.</summary>
    IAudioVoice? Play(AudioClip clip, bool loop);

    /// <summary>Readies the clip for playing (any thread), so its first play does not pay for it.</summary>
    void Prepare(AudioClip clip) { }
}

public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>No sound; a voice counts as playing for its clip's length of unscaled time (for ever if looped).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    readonly Func<double> now;
    public NullAudioOutput(Func<double> unscaledNow) => this.now = unscaledNow;

    public IAudioVoice? Play(AudioClip clip, bool loop) => new Voice(now, now() + clip.Duration, loop);

    sealed class Voice(Func<double> now, double end, bool loop) : IAudioVoice
    {
        bool stopped;
        public bool IsPlaying => !stopped && (loop || now() < end);
        public void Stop() => stopped = true;
    }
}

/// <summary>Plays a clip on the engine's audio output. Stops when its object leaves the scene.</summary>
public sealed class AudioSource : Component
{
    IAudioVoice? voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Play when the object first becomes active after being created.</summary>
    public bool PlayOnCreate { get; set; }
    bool playedOnCreate;

    /// <summary>
    /// A sound that is not looped plays to its end after its object is hidden or its scene unloaded:
    /// a button's click must still be heard when the button loads the next scene.
    /// </summary>
    public bool PlayToEnd { get; set; }

    bool KeepsSounding => PlayToEnd && !Loop;

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Plays the clip from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = null;
        if (Clip == null) return;
        try { voice = Engine.Audio.Play(Clip, Loop); }
        catch (Exception e) { Engine.Log.Warn($"Sound '{Clip.Name}' not played: {e.Message}"); }
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnCreate && !playedOnCreate)
        {
            playedOnCreate = true;
            Play();
        }
    }

    protected internal override void OnDisable() { if (!KeepsSounding) Stop(); }
    protected internal override void OnDestroy() { if (!KeepsSounding) Stop(); }
}
