using System.Globalization;
using System.Text;
using BibleQuiz.Game.Quiz;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game.Tests;

/// <summary>A content root in a temporary folder holding question-set files written by the test.</summary>
sealed class Content
{
    public Content() => Directory.CreateDirectory(Path.Combine(Root, "CSV"));

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "bq-game-tests", Guid.NewGuid().ToString("N"));

    public Content Set(string name, string text)
    {
        File.WriteAllText(Path.Combine(Root, "CSV", name + ".csv"), text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>A text set of questions "{name} Q1".. with answers "A0".."A3", right answer and points as given.</summary>
    public Content Questions(string name, params (int right, int score)[] questions)
    {
        var sb = new StringBuilder("question,answer0,answer1,answer2,answer3,right,score,ref");
        for (int i = 0; i < questions.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $"\n{name} Q{i + 1},A0,A1,A2,A3,{questions[i].right},{questions[i].score},ref");
        return Set(name, sb.ToString());
    }

    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Content");
}

/// <summary>The headless engine with the game's scenes and a content root; disposes the engine.</summary>
sealed class TestGame : IDisposable
{
    public TestGame(string contentRoot, IAudioOutput? audio = null, PreferenceStore? prefs = null)
    {
        // The fixture comes first; the shipped content behind it supplies the manifest and the rest.
        Host = new HeadlessHost(new EngineOptions
        {
            InputGuardSeconds = 0,
            Prefs = prefs,
            ContentRoots = contentRoot == Content.ShippedRoot ? new[] { contentRoot } : new[] { contentRoot, Content.ShippedRoot },
            Audio = audio,
        });
        GameSetup.Register(Engine);
    }

    public HeadlessHost Host { get; }
    public Engine.Engine Engine => Host.Engine;

    public void Step(int frames = 1, double dt = HeadlessHost.FrameTime) => Host.Steps(frames, dt);

    /// <summary>Loads the text quiz of a set (as a text quiz under its scene name) and runs the loading frame.</summary>
    public QuizManager OpenQuiz(string set, double dt = HeadlessHost.FrameTime)
    {
        // Always the text quiz, even where the game plays the set as a picture quiz (the survival set).
        var name = TextQuizScene.SceneName(set);
        Engine.Register(name, s => TextQuizScene.Build(s, set));
        Engine.LoadScene(name);
        Step(1, dt);
        Assert.Equal(name, Engine.Current.Name);
        return Quiz;
    }

    public QuizManager Quiz => Engine.Current.Locate("QuizManager")!.Require<QuizManager>();

    public QuizBtn Answer(int i) => Engine.Current.Locate($"Answer{i + 1}")!.Require<QuizBtn>();

    /// <summary>Clicks answer button i (0–3) with the pointer; the click lands in the frame stepped here.</summary>
    public void Click(int i, double dt = HeadlessHost.FrameTime)
    {
        var r = Engine.Current.Locate($"Answer{i + 1}")!.WorldRect;
        Engine.Input.PointerDown(r.X + r.W / 2, r.Y + r.H / 2);
        Engine.Input.PointerUp(r.X + r.W / 2, r.Y + r.H / 2);
        Step(1, dt);
    }

    public string Text(string path) => Engine.Current.Locate(path)!.Require<Label>().Text;

    public bool Shown(string path) => Engine.Current.Locate(path)!.ActiveInScene;

    public string[] Logged => Engine.Log.All.ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs a block under another current culture and puts the old one back.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo before = CultureInfo.CurrentCulture;
    public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;
    public CultureScope(string name) : this(new CultureInfo(name)) { }
    public void Dispose() => CultureInfo.CurrentCulture = before;
}
