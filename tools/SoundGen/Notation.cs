using System.Globalization;

namespace BibleQuiz.SoundGen;

/// <summary>A note or a chord of a line, in beats from the start of the piece.</summary>
public readonly record struct Event(double Beat, double Beats, string Symbol);

/// <summary>
/// A line written as text: tokens separated by spaces, "|" between bars (checked to fill the bar),
/// "symbol" for one beat or "symbol:beats" otherwise, "r" a rest. For melodies a symbol is a pitch
/// ("F#4", "Bb3"); for harmony it is a chord ("G", "Em", "D7").
/// </summary>
public static class Notation
{
    public static List<Event> Line(string text, int beatsPerBar, double startBeat = 0)
    {
        var events = new List<Event>();
        double beat = startBeat, barStart = startBeat;
        int bar = 1;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|")
            {
                if (Math.Abs(beat - barStart - beatsPerBar) > 1e-9)
                    throw new FormatException($"bar {bar} holds {beat - barStart} beats, not {beatsPerBar}: {text}");
                barStart = beat;
                bar++;
                continue;
            }
            var parts = raw.Split(':');
            double beats = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            if (parts[0] != "r") events.Add(new Event(beat, beats, parts[0]));
            beat += beats;
        }
        return events;
    }

    public static double End(List<Event> events) => events.Count == 0 ? 0 : events.Max(e => e.Beat + e.Beats);

    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"F#4" → 66.</summary>
    public static int Midi(string pitch)
    {
        int pc = Steps[pitch[0]], i = 1;
        if (i < pitch.Length && pitch[i] == '#') { pc++; i++; }
        else if (i < pitch.Length && pitch[i] == 'b') { pc--; i++; }
        int octave = int.Parse(pitch[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    /// <summary>A chord's pitch classes, root first: "G" (major), "Em" (minor), "D7" (dominant seventh).</summary>
    public static int[] Chord(string symbol)
    {
        int root = Steps[symbol[0]], i = 1;
        if (i < symbol.Length && symbol[i] == '#') { root++; i++; }
        else if (i < symbol.Length && symbol[i] == 'b') { root--; i++; }
        var rest = symbol[i..];
        bool minor = rest.StartsWith('m');
        if (minor) rest = rest[1..];
        var pcs = new List<int> { 0, minor ? 3 : 4, 7 };
        if (rest == "7") pcs.Add(10);
        else if (rest != "") throw new FormatException($"unknown chord '{symbol}'");
        return pcs.Select(p => (root + p + 12) % 12).ToArray();
    }

    /// <summary>The lowest MIDI number of pitch class <paramref name="pc"/> at or above <paramref name="low"/>.</summary>
    public static int AtOrAbove(int pc, int low) => low + ((pc - low) % 12 + 12) % 12;
}
