using BibleQuiz.Engine;

namespace BibleQuiz.SoundGen;

/// <summary>
/// A voice: a sum of harmonic partials under an envelope. Partials above the Nyquist limit are left out,
/// so nothing folds back as a harsh alias.
/// </summary>
public sealed record Voice(
    double[] Partials,
    double Attack,
    double Decay,
    double Sustain,
    double Release,
    // Extra decay per partial number and second: higher partials die first, as on a plucked string.
    double PartialDamping = 0,
    double VibratoDepth = 0,
    // A second oscillator this far sharp (a ratio), mixed in at equal level, for a gentle chorus.
    double Detune = 0,
    // Partial frequency ratios when not 1, 2, 3, … (bells).
    double[]? Ratios = null)
{
    /// <summary>Soft flute-like lead: mostly fundamental, a late gentle vibrato.</summary>
    public static readonly Voice Flute = new([1, 0.22, 0.07, 0.02], 0.07, 0.35, 0.78, 0.28, VibratoDepth: 0.0035);
    /// <summary>A brighter lead that still has no edge.</summary>
    public static readonly Voice Lead = new([1, 0.35, 0.16, 0.07, 0.03], 0.025, 0.25, 0.62, 0.16, PartialDamping: 0.6, VibratoDepth: 0.0025);
    /// <summary>Slow, chorused triangle-like pad for held chords.</summary>
    public static readonly Voice Pad = new([1, 0, 1.0 / 9, 0, 1.0 / 25], 0.35, 0.8, 0.85, 0.7, Detune: 1.0025);
    public static readonly Voice Bass = new([1, 0.3, 0.05], 0.02, 0.6, 0.55, 0.25);
    /// <summary>Plucked harp: no sustain, the upper partials fade fastest.</summary>
    public static readonly Voice Harp = new([1, 0.45, 0.18, 0.08, 0.03], 0.005, 0.9, 0, 0.2, PartialDamping: 1.6);
    /// <summary>Small bell for the effects: slightly inharmonic partials.</summary>
    public static readonly Voice Bell = new([1, 0.5, 0.22, 0.1], 0.003, 0.35, 0, 0.08, PartialDamping: 2.5, Ratios: [1, 2.0, 3.01, 4.17]);
    /// <summary>Muted triangle for the low, unhappy effects.</summary>
    public static readonly Voice Muted = new([1, 0, 1.0 / 12, 0, 1.0 / 40], 0.012, 0.25, 0.5, 0.09);
}

/// <summary>One note: start and length in seconds, pitch as a MIDI number (or a frequency), loudness 0–1.</summary>
public readonly record struct Tone(double Start, double Length, double Frequency, double Velocity, Voice Voice, double Glide = 1)
{
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>Renders tones into a buffer of doubles at one sample rate.</summary>
public sealed class Synth
{
    public const int Rate = 22050;
    readonly double[] buffer;
    readonly bool wrap;

    /// <param name="seconds">Length of the result.</param>
    /// <param name="wrap">A loop: what rings past the end continues at the beginning, so the seam is seamless.</param>
    public Synth(double seconds, bool wrap)
    {
        buffer = new double[(int)Math.Round(seconds * Rate)];
        this.wrap = wrap;
    }

    public int Length => buffer.Length;

    public void Add(Tone tone)
    {
        var v = tone.Voice;
        int start = (int)Math.Round(tone.Start * Rate);
        int held = (int)Math.Round(tone.Length * Rate);
        int count = held + (int)Math.Ceiling(v.Release * Rate);
        int attack = Math.Max(1, (int)Math.Round(v.Attack * Rate));
        double nyquist = Rate * 0.45;
        var ratios = v.Ratios;
        int n = v.Partials.Length;
        // Running products rather than an exponential per sample: the decay and each partial's damping.
        var damping = new double[n];
        var dampStep = new double[n];
        for (int k = 0; k < n; k++) { damping[k] = 1; dampStep[k] = Math.Exp(-v.PartialDamping * k / Rate); }
        double decay = 1, decayStep = Math.Exp(-1 / (v.Decay * Rate));
        bool steady = tone.Glide == 1 && v.VibratoDepth == 0;
        // A steady pitch turns a phasor by a fixed angle; a moving one takes its sine and cosine anew.
        double step = 2 * Math.PI * tone.Frequency / Rate;
        double rc = Math.Cos(step), rs = Math.Sin(step), rc2 = Math.Cos(step * v.Detune), rs2 = Math.Sin(step * v.Detune);
        double pc = 1, ps = 0, pc2 = 1, ps2 = 0, phase = 0, phase2 = 0;
        double glideStep = tone.Glide == 1 ? 1 : Math.Pow(tone.Glide, 1.0 / Math.Max(held, 1)), glide = 1;
        for (int i = 0; i < count; i++)
        {
            double f = tone.Frequency;
            if (steady)
            {
                (pc, ps) = (pc * rc - ps * rs, ps * rc + pc * rs);
                (pc2, ps2) = (pc2 * rc2 - ps2 * rs2, ps2 * rc2 + pc2 * rs2);
            }
            else
            {
                double t = (double)i / Rate;
                if (i < held) glide *= glideStep;
                f *= glide;
                if (v.VibratoDepth > 0 && t > 0.25)
                    f *= 1 + v.VibratoDepth * Math.Min(1, (t - 0.25) / 0.4) * Math.Sin(2 * Math.PI * 5.1 * t);
                phase += 2 * Math.PI * f / Rate;
                phase2 += 2 * Math.PI * f * v.Detune / Rate;
                (pc, ps) = (Math.Cos(phase), Math.Sin(phase));
                (pc2, ps2) = (Math.Cos(phase2), Math.Sin(phase2));
            }
            if (v.PartialDamping > 0)
                for (int k = 0; k < n; k++) damping[k] *= dampStep[k];

            // Raised-cosine attack, exponential fall to the sustain level, raised-cosine release.
            double env;
            if (i < attack) env = 0.5 - 0.5 * Math.Cos(Math.PI * i / attack);
            else
            {
                decay *= decayStep;
                env = v.Sustain + (1 - v.Sustain) * decay;
            }
            if (i >= held) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - held) / (count - held));
            if (env <= 0) continue;

            double s = ratios == null ? Harmonics(v.Partials, damping, ps, pc, f, nyquist) : Inharmonic(v.Partials, ratios, damping, i, step, f, nyquist);
            if (v.Detune > 0) s = 0.5 * (s + Harmonics(v.Partials, damping, ps2, pc2, f * v.Detune, nyquist));
            int j = start + i;
            if (wrap) j %= buffer.Length;
            else if (j >= buffer.Length) break;
            buffer[j] += s * env * tone.Velocity;
        }
    }

    // sin(k·x) for k = 1, 2, … by the Chebyshev recurrence: one sine and one cosine per sample.
    static double Harmonics(double[] partials, double[] damping, double sin, double cos, double f, double nyquist)
    {
        double c2 = 2 * cos, prev = 0, cur = sin, sum = 0;
        for (int k = 0; k < partials.Length; k++)
        {
            if (f * (k + 1) > nyquist) break;
            sum += partials[k] * damping[k] * cur;
            double next = c2 * cur - prev;
            prev = cur;
            cur = next;
        }
        return sum;
    }

    // Bells are short: a sine per partial is cheap enough.
    static double Inharmonic(double[] partials, double[] ratios, double[] damping, int i, double step, double f, double nyquist)
    {
        double sum = 0;
        for (int k = 0; k < partials.Length; k++)
        {
            if (f * ratios[k] > nyquist) break;
            sum += partials[k] * damping[k] * Math.Sin(ratios[k] * step * (i + 1));
        }
        return sum;
    }

    /// <summary>
    /// A small Schroeder reverb (four damped combs, two all-passes). For a loop it runs over the piece twice
    /// and keeps the second pass, so the tail of the end is already ringing at the beginning.
    /// </summary>
    public void Reverb(double wet, double feedback = 0.8)
    {
        int[] combs = [557, 593, 641, 677];
        int[] allpasses = [277, 219];
        var combBuf = combs.Select(n => new double[n]).ToArray();
        var combPos = new int[combs.Length];
        var combLow = new double[combs.Length];
        var apBuf = allpasses.Select(n => new double[n]).ToArray();
        var apPos = new int[allpasses.Length];
        const double damp = 0.35;
        var output = new double[buffer.Length];
        int passes = wrap ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                double x = buffer[i] * 0.25, y = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var b = combBuf[c];
                    double o = b[combPos[c]];
                    combLow[c] = o * (1 - damp) + combLow[c] * damp;
                    b[combPos[c]] = x + combLow[c] * feedback;
                    combPos[c] = (combPos[c] + 1) % b.Length;
                    y += o;
                }
                for (int a = 0; a < allpasses.Length; a++)
                {
                    var b = apBuf[a];
                    double o = b[apPos[a]];
                    b[apPos[a]] = y + o * 0.5;
                    y = o - y * 0.5;
                    apPos[a] = (apPos[a] + 1) % b.Length;
                }
                output[i] = y;
            }
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet * output[i];
    }

    /// <summary>Scales to the given peak (fraction of full scale) and quantises to 16-bit mono.</summary>
    public AudioClip ToClip(string name, double peak, bool fadeEnds)
    {
        if (fadeEnds)
        {
            // An effect starts and ends at rest: 3 ms in, 8 ms out.
            int fadeIn = Rate * 3 / 1000, fadeOut = Rate * 8 / 1000;
            for (int i = 0; i < fadeIn && i < buffer.Length; i++) buffer[i] *= (double)i / fadeIn;
            for (int i = 0; i < fadeOut && i < buffer.Length; i++) buffer[buffer.Length - 1 - i] *= (double)i / fadeOut;
        }
        double max = buffer.Max(Math.Abs);
        double gain = max > 0 ? peak / max : 0;
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(buffer[i] * gain * short.MaxValue), -short.MaxValue, short.MaxValue);
        return new AudioClip(name, samples, Rate, 1);
    }
}
