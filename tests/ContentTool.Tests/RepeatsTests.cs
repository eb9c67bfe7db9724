namespace BibleQuiz.ContentTool.Tests;

public class RepeatsTests
{
    const string H = ContentFixture.TextHeader;

    /// <summary>
    /// Sets A and B holding one question each, and twenty unrelated questions in F so that wording weighs as in a
    /// bank (in a bank of two, every shared term would be in every question and weigh nothing).
    /// </summary>
    static ContentFixture Bank(string a, string b, string? sameSetAsA = null)
    {
        var content = new ContentFixture(("A", "text"), ("B", "text"), ("F", "text"));
        content.Set("A", H + "\n" + a + (sameSetAsA != null ? "\n" + sameSetAsA : "")).Set("B", H + "\n" + b)
            .Set("F", H + string.Concat(Enumerable.Range(0, 20).Select(i => $"\nfiller question {i}?,w{i},x{i},y{i},z{i},{i % 4},10,창 1:{i + 1}")));
        content.Generate();
        return content;
    }

    static List<Finding> RepeatFindings(ContentFixture content) =>
        content.Check().Where(f => f.Message.StartsWith("asks a fact") || f.File == Repeats.KeptFile).ToList();

    public static TheoryData<string, string, string, string?> Pairs => new()
    {
        {
            "one law in two books",
            "굽이 갈라졌으나 새김질을 못하므로 부정하다고 한 짐승은?,돼지,낙타,토끼,사반,0,10,레 11:7",
            "굽은 갈라졌으나 새김질을 못하여 부정하다고 한 짐승은?,낙타,돼지,사슴,토끼,1,10,신 14:8",
            "its right answer '돼지' is the right answer there too"
        },
        {
            "one marriage asked from both sides",
            "엘리멜렉의 아내 이름은?,오르바,라헬,나오미,브닌나,2,10,룻 1:2",
            "보아스는 나오미의 남편 누구의 친족이었나요?,엘리멜렉,엘가나,엘리에셀,아비멜렉,0,10,룻 2:1",
            "its right answer '나오미' is in that question"
        },
        {
            "a commandment quoted whole in the other's answer",
            "원수를 갚지 말고 이웃을 어떻게 사랑하라고 하셨나요?,네 형제와 같이,네 자신과 같이,네 부모와 같이,네 자녀와 같이,1,10,레 19:18",
            "크고 첫째 되는 계명과 같다고 하신 둘째 계명은?,네 이웃을 네 자신과 같이 사랑하라,네 아버지와 어머니를 공경하라,안식일을 거룩하게 지키라,도둑질하지 말라,0,10,마 22:37-39",
            "its right answer '네 자신과 같이' is in the right answer there, '네 이웃을 네 자신과 같이 사랑하라'"
        },
        {
            "one answer, two unrelated questions",
            "모세의 형은 누구인가요?,아론,훌,갈렙,여호수아,0,10,출 4:14",
            "백성이 금송아지를 만들어 달라고 한 제사장은?,엘르아살,아론,비느하스,이다말,1,10,출 32:1",
            null
        },
        {
            "one wording, two letters with different answers",
            "고린도전서의 첫 인사에서 바울과 함께 이름이 나오는 형제는 누구인가요?,소스데네,디모데,실루아노,디도,0,10,고전 1:1",
            "고린도후서의 첫 인사에서 바울과 함께 이름이 나오는 형제는 누구인가요?,소스데네,디모데,실루아노,디도,1,10,고후 1:1",
            null
        },
        {
            // Forty years of manna and forty years of wandering: a number answers many facts, so half the wording is not enough.
            "a number shared by two facts",
            "이스라엘 자손이 만나를 먹은 기간은?,칠 년,십이 년,이십 년,사십 년,3,10,출 16:35",
            "정탐한 날수대로 이스라엘이 광야에서 지낼 기간은?,사십 년,칠 년,이십 년,칠십 년,0,10,민 14:34",
            null
        },
        {
            "a number and the same wording",
            "이스라엘 자손이 만나를 먹은 기간은?,칠 년,십이 년,이십 년,사십 년,3,10,출 16:35",
            "광야에서 이스라엘 자손이 만나를 먹은 기간은 몇 년인가요?,사십 년,칠 년,이십 년,칠십 년,0,10,수 5:6",
            "its right answer '사십 년' is the right answer there too"
        },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_question_of_another_set_that_holds_the_fact_and_most_of_the_wording_is_a_repeat(string _, string a, string b, string? tie)
    {
        using var content = Bank(a, b);
        var found = RepeatFindings(content);
        if (tie == null) { Assert.Empty(found); return; }
        var f = Assert.Single(found);
        Assert.Equal((Severity.Warning, "CSV/A.csv", (int?)2, (int?)1), (f.Severity, f.File, f.Line, f.Field));
        Assert.StartsWith($"asks a fact that CSV/B.csv line 2 holds: {tie}, and that question holds ", f.Message);
    }

    [Fact]
    public void Two_questions_of_one_set_are_no_repeat_across_sets()
    {
        using var content = Bank("엘리멜렉의 아내 이름은?,오르바,라헬,나오미,브닌나,2,10,룻 1:2", "filler b?,a,b,c,d,0,10,창 2:1",
            sameSetAsA: "보아스는 나오미의 남편 누구의 친족이었나요?,엘리멜렉,엘가나,엘리에셀,아비멜렉,0,10,룻 2:1");
        Assert.Empty(RepeatFindings(content));
    }

    [Fact]
    public void A_kept_pair_is_not_reported_but_a_kept_line_that_matches_no_repeat_and_a_line_without_its_reason_are()
    {
        const string A = "엘리멜렉의 아내 이름은?", B = "보아스는 나오미의 남편 누구의 친족이었나요?";
        using var content = Bank($"{A},오르바,라헬,나오미,브닌나,2,10,룻 1:2", $"{B},엘리멜렉,엘가나,엘리에셀,아비멜렉,0,10,룻 2:1");
        content.Write(Path.GetFileNameWithoutExtension(Repeats.KeptFile),
            $"# kept\nB: {B} | A:  {A}  | 이 시험에서는 다른 일로 본다\nA: {A} | B: 다른 질문? | 더는 없는 짝\nA: {A} | B: {B} |\n", ".txt");

        var found = RepeatFindings(content).Select(f => (f.Severity, f.File, f.Line)).ToList();
        Assert.Equal(new[] { (Severity.Error, Repeats.KeptFile, (int?)4), (Severity.Warning, Repeats.KeptFile, (int?)3) }, found.OrderBy(f => f.Severity));
    }

    [Theory]
    [InlineData("엘리멜렉의 아내", "엘리|리멜|멜렉|아내")]
    [InlineData("무엇이라고 했나요?", "")]                 // the question frame weighs nothing
    [InlineData("사도 베드로는", "사도|베드|드로")]         // a particle is cut once, never the stem
    [InlineData("하나님께서 ‘빛이 있으라’", "하나|나님|빛이|있으|으라")]
    [InlineData("곧 한 말씀", "곧|한|말씀")]
    public void Wording_is_syllable_pairs_of_words_without_the_question_frame_or_particles(string text, string terms)
    {
        Assert.Equal(terms.Split('|', StringSplitOptions.RemoveEmptyEntries).Order(), Repeats.Terms(text).Order());
    }
}
