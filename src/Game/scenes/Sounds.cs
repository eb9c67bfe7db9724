using System.Runtime.CompilerServices;
using BibleQuiz.Engine;
using BibleQuiz.Game.Sound;

namespace BibleQuiz.Game.Scenes;

/// <summary>The scenes' music and effect objects, and which sound each one plays.</summary>
public static class Sounds
{
    public const string MenuMusic = "Audio/MenuTheme";
    public const string QuizMusic = "Audio/QuizTheme";
    public const string Correct = "Audio/Correct";
    public const string Wrong = "Audio/Wrong";
    public const string TimeOut = "Audio/TimeOut";
    public const string Combo = "Audio/Combo";
    public const string Click = "Audio/Click";

    // One decoded clip per resource store: scenes are built again on every visit, and the desktop
    // audio keeps its device buffer on the clip.
    static readonly ConditionalWeakTable<ResourceStore, Dictionary<string, AudioClip?>> clips = new();

    public static AudioClip? Clip(Engine.Engine engine, string path)
    {
        var cache = clips.GetOrCreateValue(engine.Resources);
        if (!cache.TryGetValue(path, out var clip)) cache[path] = clip = engine.Resources.LoadAudio(path);
        return clip;
    }

    /// <summary>The scene's music object, looping the given piece.</summary>
    public static BGMManager AddMusic(Scene scene, string clip)
    {
        var o = scene.Root.AddChild("BGM");
        var source = o.Add(new AudioSource { Clip = Clip(scene.Engine, clip), Loop = true });
        return o.Add(new BGMManager { source = source });
    }

    /// <summary>An effect object under <paramref name="parent"/>: it sounds whenever the parent is shown.</summary>
    public static SceneObject AddEffect(SceneObject parent, string clip, string name = "SFX", bool playToEnd = false)
    {
        var o = parent.AddChild(name);
        o.Add(new AudioSource { Clip = Clip(parent.Scene.Engine, clip), PlayToEnd = playToEnd });
        o.Add<SFXManager>();
        return o;
    }
}
