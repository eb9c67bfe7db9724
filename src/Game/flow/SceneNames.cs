namespace BibleQuiz.Game.Flow;

/// <summary>The names of the game's fixed scenes and of the survival set, spelled once.</summary>
public static class SceneNames
{
    public const string FirstCategoryScene = "FirstCategoryScene";
    public const string OldQuizScene = "OldQuizScene";
    public const string NewQuizScene = "NewQuizScene";
    public const string ResultScene = "ResultScene";
    public const string HowToPlayScene = "HowToPlayScene";
    public const string OptionScene = "OptionScene";
    public const string MissNoteScene = "MissNoteScene";
    public const string MissPracticeScene = "MissPracticeScene";
    public const string DailyQuizScene = "DailyQuizScene";
    public const string DailyResultScene = "DailyResultScene";
    public const string ReviewScene = "ReviewScene";
    public const string MyRecordScene = "MyRecordScene";

    /// <summary>The survival set: every book's questions, entered from the main menu for a fee.</summary>
    public const string SurvivalSet = "OvrelTotal";
    public const string SurvivalScene = SurvivalSet + QuizSuffix;

    const string QuizSuffix = "QuizScene";

    /// <summary>The quiz scene that plays a set.</summary>
    public static string QuizScene(string set) => set + QuizSuffix;
}
