using BibleQuiz.Engine;

namespace BibleQuiz.Game.Sound;

/// <summary>An effect: its sound plays each time its object is shown, if effects are on.</summary>
public sealed class SFXManager : Component
{
    public const string SFXKey = "SFX";

    /// <summary>The effect's sound; when not set, the object's own audio source at its first enabling.</summary>
    public AudioSource? source;

    static PreferenceStore Prefs => GameEngine.Current.Prefs;

    public static bool GetFlagSFX()
    {
        if (Prefs.HasKey(SFXKey)) return Prefs.GetString(SFXKey) == "true";
        SettingSFX(true);
        return true;
    }

    /// <summary>Unlike the music switch, no flag: effects obey it at their next enabling.</summary>
    public static void SettingSFX(bool flag)
    {
        Prefs.SetString(SFXKey, flag ? "true" : "false");
        Prefs.Save();
    }

    // Before any enabling: an audio source listed ahead of this component is enabled first and would start itself.
    protected override void OnCreate()
    {
        var s = source ?? Object.Get<AudioSource>();
        if (s != null) s.PlayOnCreate = false;
    }

    protected override void OnEnable()
    {
        source ??= Object.Get<AudioSource>();
        if (source == null) return;
        source.PlayOnCreate = false;
        // Play restarts a sound that is still going.
        if (GetFlagSFX()) source.Play();
    }
}
