namespace BibleQuiz.Game;

/// <summary>
/// The engine running the game's code on this thread. Inside the game's namespaces the simple name
/// <c>Engine</c> means the engine's namespace (and, in a component, its own property), so this is the one spelling.
/// </summary>
internal static class GameEngine
{
    public static BibleQuiz.Engine.Engine Current => BibleQuiz.Engine.Engine.OnThisThread;
}
