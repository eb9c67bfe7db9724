/*
 * Pins how right answers are placed, and the reading of Korean number words that this depends on.
 * Shuffler.Place works on text alone: it takes a set and a random source, and returns the new text
 * with the line numbers of the questions it put in numeric order. KoreanNumbers.SeriesOrder
 * decides which questions those are, while others get a drawn slot. Word reads a single number,
 * and the last two tests cover these two directly.
 */
namespace BibleQuiz.ContentTool.Tests;

public class ShufflerTests
{
    const string P = ContentFixture.PictureHeader;

    [Fact]
    public void The_right_answer_moves_to_a_drawn_slot_and_the_rest_of_the_line_stays()
    {
        // The index in each field shows up any mix-up between lines. The right answer starts in
        // slot 1 throughout, so finding all four slots later proves that it moved.
        var lines = Enumerable.Range(0, 40).Select(i => $"질문 {i},오답{i}가,정답{i},오답{i}나,오답{i}다,1,{i % 3 * 5},Images/B/q{i},창 {i + 1}:1").ToList();
        var text = P + "\n" + string.Join('\n', lines);

        var (placed, series) = Shuffler.Place(text, new Random(5));

        Assert.Empty(series);
        Assert.False(placed.EndsWith('\n'));
        var rows = placed.Split('\n');
        Assert.Equal(P, rows[0]);
        var slots = new List<int>();
        for (int i = 0; i < lines.Count; i++)
        {
            var f = rows[i + 1].Split(',');
            int right = int.Parse(f[5]);
            slots.Add(right);
            Assert.Equal($"정답{i}", f[1 + right]);
            // The three wrong answers keep their order among themselves; only the right one
            // changes place.
            Assert.Equal(new[] { $"오답{i}가", $"오답{i}나", $"오답{i}다" }, f[1..5].Where((_, a) => a != right));
            Assert.Equal(new[] { $"질문 {i}", $"{i % 3 * 5}", $"Images/B/q{i}", $"창 {i + 1}:1" }, new[] { f[0], f[6], f[7], f[8] });
        }
        // Every slot is drawn; the answer does not stay where it was.
        Assert.Equal(4, slots.Distinct().Count());
        // The same seed must give the same slots, so that a placement can be repeated.
        Assert.Equal(slots, Shuffler.Place(text, new Random(5)).Text.Split('\n').Skip(1).Select(l => int.Parse(l.Split(',')[5])));
    }

    [Fact]
    public void A_series_of_numbers_is_put_in_order_and_the_right_slot_follows()
    {
        // The first question reads 6, 1, 4, 3 and is sorted to 1, 3, 4, 6; its right answer 4
        // lands in slot 2 again. The second reads 120, 75, 99, 86, and its right answer 120 moves
        // from slot 0 to slot 3.
        const string text = "h\n해와 달과 별은 몇째 날에?,여섯째 날,첫째 날,넷째 날,셋째 날,2,10,창 1:16-19\n나이는?,백이십 세,칠십오 세,구십구 세,팔십육 세,0,10,창 12:4";
        var (placed, series) = Shuffler.Place(text, new Random(1));
        Assert.Equal(new[] { 2, 3 }, series);
        Assert.Equal("h\n해와 달과 별은 몇째 날에?,첫째 날,셋째 날,넷째 날,여섯째 날,2,10,창 1:16-19\n나이는?,칠십오 세,팔십육 세,구십구 세,백이십 세,3,10,창 12:4", placed);
    }

    /// <summary>
    /// The slot is too high, not a number, or missing with the rest of the line; the message must
    /// name the line, header counted as 1.
    /// </summary>
    [Theory]
    [InlineData("h\nQ,a,b,c,d,4,10,창 1:1")]
    [InlineData("h\nQ,a,b,c,d,x,10,창 1:1")]
    [InlineData("h\nQ,a,b,c")]
    public void A_line_without_a_right_answer_0_to_3_is_refused(string text) =>
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => Shuffler.Place(text, new Random(1))).Message);

    /// <summary>
    /// Values add up by place: 천이백육십 is 1000 + 200 + 60, and 십사만 is 14 times 10000. The whole word
    /// must be a number, so 이레 is refused although it begins with 이, and so are two digits or two
    /// tens in a row, as in 삼사 and 열열.
    /// </summary>
    [Theory]
    [InlineData("첫째", 1)]
    [InlineData("셋째", 3)]
    [InlineData("여섯째", 6)]
    [InlineData("열째", 10)]
    [InlineData("오십째", 50)]
    [InlineData("한", 1)]
    [InlineData("세", 3)]
    [InlineData("열두", 12)]
    [InlineData("스물네", 24)]
    [InlineData("서른한", 31)]
    [InlineData("일흔", 70)]
    [InlineData("십", 10)]
    [InlineData("칠십오", 75)]
    [InlineData("백", 100)]
    [InlineData("백이십", 120)]
    [InlineData("구백육십구", 969)]
    [InlineData("천이백육십", 1260)]
    [InlineData("만", 10000)]
    [InlineData("십사만", 140000)]
    [InlineData("은", null)]
    [InlineData("이레", null)]
    [InlineData("삼사", null)]
    [InlineData("열열", null)]
    public void Number_words_are_read(string word, int? value) => Assert.Equal((long?)value, KoreanNumbers.Word(word));

    /// <summary>
    /// The order lists old positions from the smallest number up: 75, 99, 86, 120 gives 0,2,1,3.
    /// Native and Sino-Korean words compare by value, which is why 세 번 and 삼 번 clash as two threes.
    /// </summary>
    [Theory]
    [InlineData("칠십오 세|구십구 세|팔십육 세|백이십 세", "0,2,1,3")]
    [InlineData("210년|300년|480년|430년", "0,1,3,2")]
    [InlineData("칠천|십이만|이십만|십사만 사천", "0,1,3,2")]
    [InlineData("만 명|삼천 명|열두 명|사십 명", "2,3,1,0")]
    [InlineData("삼 년|칠 년|십 년쯤|사십 년", null)]      // not the same words after the number
    [InlineData("은 삼십|은 이십|금 열|은 오십", null)]   // not a number first
    [InlineData("세 번|삼 번|일곱 번|열 번", null)]        // two answers the same number
    public void Answers_are_a_series_only_with_distinct_numbers_and_the_same_words_after_them(string answers, string? order) =>
        Assert.Equal(order, KoreanNumbers.SeriesOrder(answers.Split('|')) is { } o ? string.Join(',', o) : null);
}
