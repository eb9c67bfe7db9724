using BibleQuiz.Engine;
using BibleQuiz.Game.Scenes;

namespace BibleQuiz.Game;

/// <summary>Registers every scene of the game with the engine.</summary>
public static class GameSetup
{
    public const string Title = "성경 퀴즈";
    public static string StartScene => Scenes.StartScene.Name;

    public static void Register(Engine.Engine engine)
    {
        engine.Register(Scenes.StartScene.Name, Scenes.StartScene.Build);
        engine.Register(ResultScene.Name, ResultScene.Build);
        foreach (var set in TextQuizScene.Sets)
            engine.Register(TextQuizScene.SceneName(set), scene => TextQuizScene.Build(scene, set));
    }
}
