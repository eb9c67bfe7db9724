using BibleQuiz.Engine;

namespace BibleQuiz.Game.Flow;

/// <summary>Data on a set's button: the scene it leads to and the set it stands for.</summary>
public sealed class Category : Component
{
    public string SceneName = "";
    /// <summary>The question set the button stands for; nothing reads it, it documents the button.</summary>
    public string CheckCSVName = "";
}
