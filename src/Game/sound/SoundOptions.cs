using BibleQuiz.Engine;

namespace BibleQuiz.Game.Sound;

/// <summary>The four switch buttons of the sound option scene.</summary>
public sealed class SoundOptions : Component
{
    public void BGMOn() => BGMManager.SettingBGM(true);

    public void BGMOff() => BGMManager.SettingBGM(false);

    public void SFXOn() => SFXManager.SettingSFX(true);

    public void SFXOff() => SFXManager.SettingSFX(false);
}
