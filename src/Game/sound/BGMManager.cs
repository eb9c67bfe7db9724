using BibleQuiz.Engine;

namespace BibleQuiz.Game.Sound;

/// <summary>
/// The music of a scene: started when the object is created if music is on, and brought in line with the
/// music switch within a frame of any change of it.
/// </summary>
public sealed class BGMManager : Component, IUpdatable
{
    public const string BGMKey = "BGM";

    /// <summary>Raised by every write of the switch; the first music object to see it applies it and clears it.</summary>
    public static bool changeflag
    {
        get => GameState.Current.MusicChanged;
        set => GameState.Current.MusicChanged = value;
    }

    public AudioSource source = null!;

    static PreferenceStore Prefs => GameEngine.Current.Prefs;

    /// <summary>On unless stored otherwise; a missing key reads as on and is written so.</summary>
    public static bool GetFlagBGM()
    {
        if (Prefs.HasKey(BGMKey)) return Prefs.GetString(BGMKey) == "true";
        SettingBGM(true);
        return true;
    }

    public static void SettingBGM(bool flag)
    {
        Prefs.SetString(BGMKey, flag ? "true" : "false");
        changeflag = true;
        Prefs.Save();
    }

    protected override void OnCreate()
    {
        source.PlayOnCreate = false;
        if (GetFlagBGM()) source.Play();
    }

    public void Update()
    {
        // The store is read only in the frame after a change.
        var state = GameState.Of(Engine);
        if (!state.MusicChanged) return;
        if (GetFlagBGM())
        {
            // A track already running goes on undisturbed.
            if (!source.IsPlaying) source.Play();
        }
        else source.Stop();
        state.MusicChanged = false;
    }
}
