using System.Globalization;

namespace BibleQuiz.ContentTool;

/// <summary>
/// Places each question's right answer at a random slot: the three wrong answers keep their order and the
/// right one goes in at the drawn slot. Answers that are a series of numbers (첫째 날, 셋째 날, ...) are put in
/// their natural order instead, which reads better; the right slot then follows from the order. Everything
/// else on the line (points, picture, reference) is left as it is.
/// </summary>
public static class Shuffler
{
    /// <summary>The placed file and the lines whose answers were ordered as a series; throws <see cref="FormatException"/> for a line it cannot place.</summary>
    public static (string Text, List<int> SeriesLines) Place(string text, Random random)
    {
        var lines = text.Split('\n');
        var series = new List<int>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0 && i == lines.Length - 1) continue;
            var f = lines[i].Split(',');
            if (f.Length < 7 || !int.TryParse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out var right) || right is < 0 or > 3)
                throw new FormatException($"line {i + 1} is not a question with a right answer 0-3; run 'check'");
            var answers = f[1..5];
            string[] placed;
            int slot;
            if (KoreanNumbers.SeriesOrder(answers) is { } order)
            {
                placed = order.Select(a => answers[a]).ToArray();
                slot = Array.IndexOf(order, right);
                series.Add(i + 1);
            }
            else
            {
                slot = random.Next(4);
                var wrong = answers.Where((_, a) => a != right).ToList();
                wrong.Insert(slot, answers[right]);
                placed = wrong.ToArray();
            }
            placed.CopyTo(f, 1);
            f[5] = slot.ToString(CultureInfo.InvariantCulture);
            lines[i] = string.Join(',', f);
        }
        return (string.Join('\n', lines), series);
    }
}
