using System.Globalization;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Reads question-set files: a header line, then one comma-separated question per line feed.
/// No quoting, no trimming of text, extra fields ignored. Any bad line fails the whole load.
/// </summary>
public static class CSVLoad
{
    const int TextFields = 7, PictureFields = 8;

    public static List<QuizData>? LoadCsvFileLocal(string filename) =>
        Load(filename, TextFields, f => new QuizData
        {
            QuizName = f[0], Answer_0 = f[1], Answer_1 = f[2], Answer_2 = f[3], Answer_3 = f[4],
        }, (q, right, score) => { q.rightAnswerIndex = right; q.score = score; });

    public static List<ImageQuizData>? LoadImageCsvFileLocal(string filename) =>
        Load(filename, PictureFields, f => new ImageQuizData
        {
            QuizName = f[0], Answer_0 = f[1], Answer_1 = f[2], Answer_2 = f[3], Answer_3 = f[4], ImagePath = f[7],
        }, (q, right, score) => { q.rightAnswerIndex = right; q.score = score; });

    static List<T>? Load<T>(string filename, int needed, Func<string[], T> make, Action<T, AnswerIndex, int> setNumbers)
    {
        var log = GameEngine.Current.Log;
        var text = GameEngine.Current.Resources.LoadText(filename);
        if (text == null)
        {
            log.Warn($"CSVLoad: no question set at '{filename}'.");
            return null;
        }
        log.Write(text);

        var lines = text.Split('\n');
        var list = new List<T>(Math.Max(0, lines.Length - 1));
        for (int i = 1; i < lines.Length; i++)
        {
            int lineNo = i + 1; // the header is line 1
            var fields = lines[i].Split(',');
            if (fields.Length < needed)
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} has {fields.Length} fields, needs {needed}; the set is not loaded.");
                return null;
            }
            if (!TryWhole(fields[5], out var right))
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} field 6 (right answer) '{fields[5]}' is not a 32-bit whole number; the set is not loaded.");
                return null;
            }
            if (!TryWhole(fields[6], out var score))
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} field 7 (score) '{fields[6]}' is not a 32-bit whole number; the set is not loaded.");
                return null;
            }
            var record = make(fields);
            setNumbers(record, (AnswerIndex)right, score);
            // The reference stands after the fields the game plays with, when the file has it.
            if (fields.Length > needed && record is QuizRecord q) q.Reference = fields[needed].Trim();
            list.Add(record);
        }
        return list;
    }

    // Integer allows white space on either side and a sign, in the player's culture.
    static bool TryWhole(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
}
