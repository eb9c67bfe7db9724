namespace BibleQuiz.Game.Quiz;

/// <summary>The four answer slots, in the order the answers stand in a record and in a file line.</summary>
public enum AnswerIndex
{
    index_0 = 0,
    index_1 = 1,
    index_2 = 2,
    index_3 = 3,
}

/// <summary>What every question holds: its text, four answers, the right answer's slot and its points.</summary>
public abstract class QuizRecord
{
    public string QuizName = "";
    public string Answer_0 = "";
    public string Answer_1 = "";
    public string Answer_2 = "";
    public string Answer_3 = "";
    /// <summary>Stored as read: a value outside 0–3 names no slot, so no answer is right.</summary>
    public AnswerIndex rightAnswerIndex;
    public int score;
    /// <summary>The Bible reference the question rests on (e.g. 마 5:3), for the review of misses; empty when the file has none.</summary>
    public string Reference = "";

    public string AnswerAt(int slot) => slot switch { 0 => Answer_0, 1 => Answer_1, 2 => Answer_2, 3 => Answer_3, _ => "" };
}

/// <summary>One text question as read from its set's file. Never changed after loading.</summary>
public sealed class QuizData : QuizRecord;

/// <summary>One picture question: a text question's fields and the picture's resource path.</summary>
public sealed class ImageQuizData : QuizRecord
{
    public string ImagePath = "";
}
