using BibleQuiz.Engine;

namespace BibleQuiz.SoundGen;

/// <summary>The short effects, each well under a second and starting and ending at rest.</summary>
public static class Effects
{
    static AudioClip Render(string name, double seconds, double peak, double wet, params Tone[] tones)
    {
        var s = new Synth(seconds, wrap: false);
        foreach (var t in tones) s.Add(t);
        if (wet > 0) s.Reverb(wet, feedback: 0.7);
        return s.ToClip(name, peak, fadeEnds: true);
    }

    static double Hz(string pitch) => Tone.Hz(Notation.Midi(pitch));

    /// <summary>A rising fourth on a small bell, with its octave above.</summary>
    public static AudioClip Correct() => Render("Audio/Correct", 0.75, 0.6, 0.2,
        new Tone(0, 0.12, Hz("E5"), 0.8, Voice.Bell),
        new Tone(0.1, 0.3, Hz("A5"), 1.0, Voice.Bell),
        new Tone(0.1, 0.3, Hz("A4"), 0.35, Voice.Harp));

    /// <summary>Two soft, low notes falling a minor third, the second sagging.</summary>
    public static AudioClip Wrong() => Render("Audio/Wrong", 0.6, 0.55, 0.1,
        new Tone(0, 0.13, Hz("C4"), 0.9, Voice.Muted),
        new Tone(0.17, 0.26, Hz("A3"), 1.0, Voice.Muted, Glide: 0.96));

    /// <summary>A clock's two ticks, then a low falling tone.</summary>
    public static AudioClip TimeOut() => Render("Audio/TimeOut", 0.85, 0.55, 0.12,
        new Tone(0, 0.02, 1800, 0.35, Voice.Bell),
        new Tone(0.16, 0.02, 1500, 0.35, Voice.Bell),
        new Tone(0.34, 0.3, Hz("E4"), 0.9, Voice.Muted, Glide: 0.9),
        new Tone(0.34, 0.3, Hz("E3"), 0.5, Voice.Muted, Glide: 0.9));

    /// <summary>A quick sparkle up a major chord.</summary>
    public static AudioClip Combo() => Render("Audio/Combo", 0.5, 0.5, 0.2,
        new Tone(0, 0.05, Hz("G5"), 0.7, Voice.Bell),
        new Tone(0.05, 0.05, Hz("B5"), 0.75, Voice.Bell),
        new Tone(0.1, 0.05, Hz("D6"), 0.8, Voice.Bell),
        new Tone(0.15, 0.12, Hz("G6"), 0.9, Voice.Bell));

    /// <summary>A short soft tap.</summary>
    public static AudioClip Click() => Render("Audio/Click", 0.08, 0.4, 0,
        new Tone(0, 0.012, 1320, 1.0, Voice.Bell with { Release = 0.05 }));
}

/// <summary>Every sound the game ships, by the file name it ships under in Content/Audio.</summary>
public static class Catalogue
{
    public static readonly (string File, Func<AudioClip> Render)[] All =
    [
        ("MenuTheme.wav", Music.Menu),
        ("QuizTheme.wav", Music.Quiz),
        ("Correct.wav", Effects.Correct),
        ("Wrong.wav", Effects.Wrong),
        ("TimeOut.wav", Effects.TimeOut),
        ("Combo.wav", Effects.Combo),
        ("Click.wav", Effects.Click),
    ];
}
