namespace BibleQuiz.Game;

/// <summary>
/// The running engine for the game's static classes. Inside the game's namespaces the simple name
/// <c>Engine</c> means the engine's namespace (and, in a component, its own property), so this is the one spelling.
/// </summary>
internal static class GameEngine
{
    public static BibleQuiz.Engine.Engine Instance => BibleQuiz.Engine.Engine.Instance;
}
