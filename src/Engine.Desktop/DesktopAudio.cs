using Microsoft.Xna.Framework.Audio;

namespace BibleQuiz.Engine.Desktop;

/// <summary>Sound through the framework's audio device; without one the game runs silent.</summary>
public sealed class DesktopAudio : IAudioOutput
{
    readonly DebugLog log;
    bool unavailable;

    public DesktopAudio(DebugLog log) => this.log = log;

    public bool Available => !unavailable;

    public IAudioVoice? Play(AudioClip clip, bool loop)
    {
        if (unavailable) return null;
        try
        {
            if (clip.HostData is not SoundEffect effect)
            {
                var bytes = new byte[clip.Samples.Length * 2];
                Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
                effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.HostData = effect;
            }
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Play();
            return new Voice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            unavailable = true;
            log.Write($"No audio device ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return null;
        }
    }

    sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            if (instance.IsDisposed) return;
            instance.Stop();
            instance.Dispose();
        }
    }
}
