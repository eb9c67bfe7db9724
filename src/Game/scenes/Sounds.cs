using System.Collections.Concurrent;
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
    // Loaded once even when the start-up preload and a scene ask at the same time.
    static readonly ConditionalWeakTable<ResourceStore, ConcurrentDictionary<string, Lazy<AudioClip?>>> clips = new();

    public static AudioClip? Clip(Engine.Engine engine, string path)
    {
        var resources = engine.Resources;
        var cache = clips.GetValue(resources, _ => new ConcurrentDictionary<string, Lazy<AudioClip?>>(StringComparer.Ordinal));
        return cache.GetOrAdd(path, p => new Lazy<AudioClip?>(() => resources.LoadAudio(p))).Value;
    }

    static readonly string[] MenuSounds = [MenuMusic, Click];
    static readonly string[] QuizSounds = [QuizMusic, Correct, Wrong, TimeOut, Combo];
    static readonly ConditionalWeakTable<ResourceStore, Task> quizPrefetch = new();

    /// <summary>
    /// Loads the menus' sounds and readies them on the audio output. The app runs it on a worker thread at
    /// start-up, so the first scene's music does not hold up its first frame. The quiz sounds (most of it the
    /// quiz music) wait until a player heads for a quiz.
    /// </summary>
    public static void Preload(Engine.Engine engine) => Load(engine, MenuSounds);

    /// <summary>
    /// Starts loading the quiz sounds on a worker thread, once: the scenes that lead to a quiz call it, so its
    /// music is ready by the time the quiz is built (a quiz built sooner waits for just the clip it needs).
    /// </summary>
    public static void PrefetchQuizSounds(Engine.Engine engine)
    {
        lock (quizPrefetch)
            if (!quizPrefetch.TryGetValue(engine.Resources, out _))
                quizPrefetch.Add(engine.Resources, Task.Run(() => Load(engine, QuizSounds)));
    }

    /// <summary>The quiz sounds' loading, if it has started: the app waits for it before it lets the audio device go.</summary>
    public static Task QuizSoundsLoading(Engine.Engine engine)
    {
        lock (quizPrefetch) return quizPrefetch.TryGetValue(engine.Resources, out var t) ? t : Task.CompletedTask;
    }

    static void Load(Engine.Engine engine, string[] paths)
    {
        foreach (var path in paths)
            if (Clip(engine, path) is { } clip) engine.Audio.Prepare(clip);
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
