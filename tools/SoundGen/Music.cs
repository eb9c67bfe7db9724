using BibleQuiz.Engine;

namespace BibleQuiz.SoundGen;

/// <summary>
/// The two background pieces, each an old public-domain hymn tune played twice in two arrangements.
/// Both are loops: the last bar turns to the dominant and leads back into the first.
/// </summary>
public static class Music
{
    /// <summary>The menus: "Old Hundredth" (Genevan Psalter, 1551), slow, over a pad and then a harp.</summary>
    public static AudioClip Menu()
    {
        const double bpm = 80;
        const int bar = 4;
        // One line of the tune is three bars: a long first note, six quarters, a long last note and a breath.
        const string tune = """
            G4:2 G4 F#4 | E4 D4 G4 A4 | B4:3 r |
            B4:2 B4 B4 | A4 G4 C5 B4 | A4:3 r |
            G4:2 A4 B4 | A4 G4 E4 F#4 | G4:3 r |
            D5:2 B4 G4 | A4 C5 B4 A4 | G4:3 r |
            """;
        const string harmony = """
            G:2 Em D | C G C D | G:4 |
            G:2 Em Bm | D Em Am G | D:4 |
            Em:2 D G | D Em Am D | G:4 |
            G:2 Em C | D Am G D | G:3 D |
            """;
        double verse = 12 * bar;
        var a = new Arranger(bpm, bar, 2 * verse);
        for (int v = 0; v < 2; v++)
        {
            double at = v * verse;
            var melody = Notation.Line(tune, bar, at);
            var chords = Notation.Line(harmony, bar, at);
            a.Melody(melody, Voice.Flute, 0.55, legato: 0.93);
            a.Bass(chords, 0.34, held: true);
            if (v == 0) a.Pad(chords, 0.11);
            else
            {
                a.Arpeggio(chords, 0.17);
                a.Pad(chords, 0.05);
            }
        }
        return a.Finish("Audio/MenuTheme", wet: 0.35, peak: 0.42);
    }

    /// <summary>The quizzes: "Hymn to Joy" (1824), brisker, first over a light step, then with a second voice and a harp.</summary>
    public static AudioClip Quiz()
    {
        const double bpm = 116;
        const int bar = 4;
        const string tune = """
            B4 B4 C5 D5 | D5 C5 B4 A4 | G4 G4 A4 B4 | B4:1.5 A4:0.5 A4:2 |
            B4 B4 C5 D5 | D5 C5 B4 A4 | G4 G4 A4 B4 | A4:1.5 G4:0.5 G4:2 |
            A4 A4 B4 G4 | A4 B4:0.5 C5:0.5 B4 G4 | A4 B4:0.5 C5:0.5 B4 A4 | G4 A4 D4:2 |
            B4 B4 C5 D5 | D5 C5 B4 A4 | G4 G4 A4 B4 | A4:1.5 G4:0.5 G4:2 |
            """;
        const string first = """
            G:2 G:2 | D:2 D7:2 | G:2 Em:2 | G:2 D:2 |
            G:2 G:2 | D:2 D7:2 | G:2 Em:2 | D:2 G:2 |
            D:2 G:2 | D:2 G:2 | D:2 G:2 | C:2 D:2 |
            G:2 C:2 | D:2 D7:2 | G:2 Em:2 | D:2 G:2 |
            """;
        // The second time a little richer, and its last beat turns to D so the loop leans back into bar one.
        const string second = """
            G:2 G:2 | D:2 D7:2 | C:2 Em:2 | G:2 D:2 |
            G:2 G:2 | D:2 D7:2 | C:2 G:2 | D:2 G:2 |
            D:2 G:2 | D:2 G:2 | D:2 G:2 | C:2 D:2 |
            G:2 C:2 | D:2 D7:2 | G:2 Em:2 | D:2 G D |
            """;
        double verse = 16 * bar;
        var a = new Arranger(bpm, bar, 2 * verse);
        for (int v = 0; v < 2; v++)
        {
            double at = v * verse;
            var melody = Notation.Line(tune, bar, at);
            var chords = Notation.Line(v == 0 ? first : second, bar, at);
            a.Melody(melody, Voice.Lead, 0.5, legato: 0.86);
            a.Bass(chords, 0.32, held: false);
            if (v == 0) a.OffBeatChords(chords, 0.1);
            else
            {
                a.Melody(Arranger.ThirdBelow(melody), Voice.Flute, 0.24, legato: 0.86);
                a.Arpeggio(chords, 0.13);
                a.Pad(chords, 0.045);
            }
        }
        return a.Finish("Audio/QuizTheme", wet: 0.25, peak: 0.42);
    }
}

/// <summary>Turns lines of melody and harmony into tones for one looped piece.</summary>
sealed class Arranger
{
    readonly double bpm;
    readonly int bar;
    readonly Synth synth;

    public Arranger(double bpm, int beatsPerBar, double beats)
    {
        this.bpm = bpm;
        bar = beatsPerBar;
        synth = new Synth(beats * 60 / bpm, wrap: true);
    }

    double Sec(double beats) => beats * 60 / bpm;

    // Downbeats a touch stronger, off-beats a touch softer: the tune breathes in its metre.
    double Accent(double beat)
    {
        double inBar = beat % bar;
        return inBar < 1e-9 ? 1.08 : Math.Abs(inBar % 1) > 1e-9 ? 0.92 : 1.0;
    }

    public void Melody(List<Event> notes, Voice voice, double velocity, double legato)
    {
        foreach (var n in notes)
            synth.Add(new Tone(Sec(n.Beat), Sec(n.Beats) * legato, Tone.Hz(Notation.Midi(n.Symbol)), velocity * Accent(n.Beat), voice));
    }

    int lastBass = 43;

    /// <summary>The root of each chord, kept near the one before it between E2 and E3.</summary>
    int BassNote(int pc)
    {
        int low = Notation.AtOrAbove(pc, 40);
        int best = Math.Abs(low - lastBass) <= Math.Abs(low + 12 - lastBass) || low + 12 > 52 ? low : low + 12;
        lastBass = best;
        return best;
    }

    public void Bass(List<Event> chords, double velocity, bool held)
    {
        foreach (var c in Merge(chords))
        {
            int root = Notation.Chord(c.Symbol)[0];
            if (held)
            {
                synth.Add(new Tone(Sec(c.Beat), Sec(c.Beats) * 0.95, Tone.Hz(BassNote(root)), velocity, Voice.Bass));
                continue;
            }
            // On beats one and three: the root, and the fifth when the chord lasts the whole bar.
            int note = BassNote(root);
            for (double b = 0; b < c.Beats - 1e-9; b += 2)
            {
                int pitch = b == 0 ? note : note + 7 <= 55 ? note + 7 : note - 5;
                synth.Add(new Tone(Sec(c.Beat + b), Sec(Math.Min(2, c.Beats - b)) * 0.7, Tone.Hz(pitch), velocity * Accent(c.Beat + b), Voice.Bass));
            }
        }
    }

    /// <summary>Close position between F#3 and F4.</summary>
    static int[] Voicing(string symbol) =>
        Notation.Chord(symbol).Take(4).Select(pc => Notation.AtOrAbove(pc, 54)).Order().ToArray();

    public void Pad(List<Event> chords, double velocity)
    {
        foreach (var c in Merge(chords))
            foreach (var p in Voicing(c.Symbol))
                synth.Add(new Tone(Sec(c.Beat), Sec(c.Beats), Tone.Hz(p), velocity, Voice.Pad));
    }

    /// <summary>Broken chords in eighths: up through the chord and back.</summary>
    public void Arpeggio(List<Event> chords, double velocity)
    {
        foreach (var c in chords)
        {
            var pcs = Notation.Chord(c.Symbol);
            int root = Notation.AtOrAbove(pcs[0], 48);
            int[] tones = [root, Notation.AtOrAbove(pcs[2], root), Notation.AtOrAbove(pcs[1], root + 7), root + 12];
            int[] order = [0, 1, 2, 3, 2, 1];
            int steps = (int)Math.Round(c.Beats * 2);
            for (int i = 0; i < steps; i++)
            {
                double beat = c.Beat + i * 0.5;
                synth.Add(new Tone(Sec(beat), Sec(1.5), Tone.Hz(tones[order[(int)(Math.Round(beat * 2) % order.Length)]]), velocity * Accent(beat), Voice.Harp));
            }
        }
    }

    /// <summary>Short plucked chords on beats two and four, under the tune.</summary>
    public void OffBeatChords(List<Event> chords, double velocity)
    {
        foreach (var c in chords)
            for (double b = 1; b < c.Beats; b += 2)
                foreach (var p in Voicing(c.Symbol))
                    synth.Add(new Tone(Sec(c.Beat + b), Sec(0.45), Tone.Hz(p), velocity, Voice.Harp));
    }

    static readonly int[] GMajor = [7, 9, 11, 0, 2, 4, 6];

    /// <summary>The melody a diatonic third lower, as a second voice.</summary>
    public static List<Event> ThirdBelow(List<Event> melody) => melody.Select(n =>
    {
        int m = Notation.Midi(n.Symbol);
        int degree = Array.IndexOf(GMajor, m % 12);
        if (degree < 0) throw new FormatException($"{n.Symbol} is not in G major");
        int target = GMajor[(degree + 5) % 7];
        int below = m - ((m % 12 - target + 12) % 12);
        if (below == m) below -= 12;
        return n with { Symbol = Name(below) };
    }).ToList();

    static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    static string Name(int midi) => Names[midi % 12] + (midi / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Neighbouring events of the same chord as one.</summary>
    static List<Event> Merge(List<Event> chords)
    {
        var merged = new List<Event>();
        foreach (var c in chords)
        {
            if (merged.Count > 0 && merged[^1].Symbol == c.Symbol && Math.Abs(merged[^1].Beat + merged[^1].Beats - c.Beat) < 1e-9)
                merged[^1] = merged[^1] with { Beats = merged[^1].Beats + c.Beats };
            else merged.Add(c);
        }
        return merged;
    }

    public AudioClip Finish(string name, double wet, double peak)
    {
        synth.Reverb(wet);
        return synth.ToClip(name, peak, fadeEnds: false);
    }
}
