using System.Globalization;

namespace BibleQuiz.Game.Quiz;

/// <summary>
/// Reads question-set files: a header line, then one comma-separated question per line feed.
/// No quoting, no trimming of text, extra fields ignored. Any bad line fails the whole load.
/// Lines and fields are read as ranges of the file's text: only the fields a question keeps become strings,
/// so a set of thousands of questions (the survival set of the whole Bible) opens within a frame.
/// </summary>
public static class CSVLoad
{
    const int TextFields = 7, PictureFields = 8;

    /// <summary>Makes a question of one line's fields (ranges of the line, at least as many as the layout needs).</summary>
    delegate T Make<T>(ReadOnlySpan<char> line, ReadOnlySpan<Range> fields);

    public static List<QuizData>? LoadCsvFileLocal(string filename) =>
        Load(filename, TextFields, static (line, f) => new QuizData
        {
            QuizName = new string(line[f[0]]), Answer_0 = new string(line[f[1]]), Answer_1 = new string(line[f[2]]),
            Answer_2 = new string(line[f[3]]), Answer_3 = new string(line[f[4]]),
        });

    public static List<ImageQuizData>? LoadImageCsvFileLocal(string filename) =>
        Load(filename, PictureFields, static (line, f) => new ImageQuizData
        {
            QuizName = new string(line[f[0]]), Answer_0 = new string(line[f[1]]), Answer_1 = new string(line[f[2]]),
            Answer_2 = new string(line[f[3]]), Answer_3 = new string(line[f[4]]), ImagePath = new string(line[f[7]]),
        });

    static List<T>? Load<T>(string filename, int needed, Make<T> make) where T : QuizRecord
    {
        var log = GameEngine.Current.Log;
        var text = GameEngine.Current.Resources.LoadText(filename);
        if (text == null)
        {
            log.Warn($"CSVLoad: no question set at '{filename}'.");
            return null;
        }
        log.Write(text);

        var all = text.AsSpan();
        int newline = all.IndexOf('\n');
        var list = new List<T>(newline < 0 ? 0 : all.Count('\n'));
        if (newline < 0) return list; // the header alone
        var rest = all[(newline + 1)..];
        // The fields a question plays with, the reference after them, and the rest of the line in one.
        Span<Range> fields = stackalloc Range[needed + 2];
        for (int lineNo = 2; ; lineNo++)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            int count = line.Split(fields, ',');
            if (count < needed)
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} has {count} fields, needs {needed}; the set is not loaded.");
                return null;
            }
            if (!TryWhole(line[fields[5]], out var right))
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} field 6 (right answer) '{line[fields[5]]}' is not a 32-bit whole number; the set is not loaded.");
                return null;
            }
            if (!TryWhole(line[fields[6]], out var score))
            {
                log.Warn($"CSVLoad: '{filename}' line {lineNo} field 7 (score) '{line[fields[6]]}' is not a 32-bit whole number; the set is not loaded.");
                return null;
            }
            var record = make(line, fields[..count]);
            record.rightAnswerIndex = (AnswerIndex)right;
            record.score = score;
            // The reference stands after the fields the game plays with, when the file has it.
            if (count > needed) record.Reference = new string(line[fields[needed]].Trim());
            list.Add(record);
            if (end < 0) return list;
            rest = rest[(end + 1)..];
        }
    }

    // Integer allows white space on either side and a sign, in the player's culture.
    static bool TryWhole(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);
}
