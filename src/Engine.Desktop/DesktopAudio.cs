/*
 * Uploads a clip's samples to the framework as a sound effect and starts a separate instance for
 * each playback. Prepare and Play both go through Effect, which stores the upload on the clip
 * under a lock, so later plays reuse it. When either catches one of the listed exceptions,
 * NoDevice sets a flag that is not cleared, and from then on Play returns null.
 */
using Microsoft.Xna.Framework.Audio;

namespace BibleQuiz.Engine.Desktop;

/// <summary>Sound through the framework's audio device; without one the game runs silent.</summary>
public sealed class DesktopAudio : IAudioOutput
{
    readonly DebugLog log;
    bool unavailable;

    public DesktopAudio(DebugLog log)
    {
        this.log = log;
        QuietAudioLibraries.Apply();
    }

    public bool Available => !unavailable;

    readonly object gate = new();

    /// <summary>Opens the device if need be and uploads the clip; the game calls it off the main thread at start-up.</summary>
    public void Prepare(AudioClip clip)
    {
        try { Effect(clip); }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            NoDevice(e);
        }
    }

    SoundEffect? Effect(AudioClip clip)
    {
        lock (gate)
        {
            if (unavailable) return null;
            if (clip.HostData is SoundEffect ready) return ready;
            // Two bytes per sample, so 1,000 samples need 2,000 bytes; BlockCopy also counts in
            // bytes, not elements.
            var bytes = new byte[clip.Samples.Length * 2];
            Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
            var effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.HostData = effect;
            return effect;
        }
    }

    void NoDevice(Exception e)
    {
        lock (gate)
        {
            // If two threads fail together, the second finds the flag set and leaves, so the
            // warning is logged once.
            if (unavailable) return;
            unavailable = true;
        }
        log.Warn($"No audio device ({e.GetType().Name}: {e.Message}); the game runs silent.");
    }

    public IAudioVoice? Play(AudioClip clip, bool loop)
    {
        if (unavailable) return null;
        try
        {
            var effect = Effect(clip);
            // Null when another thread set the flag after the check above but before Effect took
            // the lock.
            if (effect == null) return null;
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Play();
            return new Voice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            NoDevice(e);
            return null;
        }
    }

    sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            // Stop disposes the instance, so a repeated call must end here.
            if (instance.IsDisposed) return;
            instance.Stop();
            instance.Dispose();
        }
    }
}
