namespace BibleQuiz.ContentTool.Tests;

public class FairnessTests
{
    const string H = ContentFixture.TextHeader, P = ContentFixture.PictureHeader;

    [Fact]
    public void Faults_of_a_small_bank_are_each_reported_at_their_line()
    {
        using var content = new ContentFixture(("A", "text"), ("B", "text"));
        content.Set("A", $"{H}\n"
                + "여호수아는 누구의 아들인가요?,여분네,눈,암람,엘르아살,1,10,수 1:1\n"
                + "라합이 정탐꾼들을 숨긴 곳은?,마른 우물 속,성문 망대 위,지붕의 삼대 속,곡식 창고 안,2,10,수리 2:6\n"
                + "여호와께서 여호수아에게 거듭 하신 말씀은?,가만히 서 있으라,뒤로 물러가라,강하고 담대하라,잠잠히 기다리라,2,10,수 1:19\n"
                + "정탐꾼들이 창문에 매라고 한 것은?,흰 천,붉은 줄,푸른 실,금 사슬,1,10,수 2:21-18")
            .Set("B", $"{H}\n"
                + "여호수아는 누구의 아들인가요?,여분네,눈,암람,엘르아살,1,10,수 1:1\n"
                + "그리스도와 함께 십자가에 못 박힌 바울은 이제 자기 안에 누가 사신다고 했나요?,아브라함,그리스도,모세,천사,1,10,갈 2:20")
            .Generate();

        // The generated total holds copies of the same lines, so its findings are left out here.
        var found = content.Check().Where(f => f.File is "CSV/A.csv" or "CSV/B.csv")
            .Select(f => (f.Severity, f.File, f.Line, f.Field)).ToList();
        // The order is part of the test, and the messages below are indexed by it. The casts in
        // the first tuple make the array's element type nullable, as Line and Field are.
        Assert.Equal(new[]
        {
            (Severity.Error, "CSV/A.csv", (int?)3, (int?)8),
            (Severity.Error, "CSV/A.csv", 4, 8),
            (Severity.Error, "CSV/A.csv", 5, 8),
            (Severity.Warning, "CSV/B.csv", 2, 1),
            (Severity.Warning, "CSV/B.csv", 3, 1),
        }, found);
        var messages = content.Check().Where(f => f.File is "CSV/A.csv" or "CSV/B.csv").Select(f => f.Message).ToList();
        Assert.Contains("unknown book '수리'", messages[0]);
        Assert.Contains("수 1 has 18 verses", messages[1]);
        Assert.Contains("runs backwards", messages[2]);
        Assert.Equal("same question as CSV/A.csv line 2", messages[3]);
        Assert.Equal("the question holds its right answer '그리스도'", messages[4]);
    }

    /// <summary>
    /// Finding the answer's letters in the question is not enough. '그리스도' counts although the
    /// particle '와' is attached to it, but '나무' inside '떨기나무' does not, since it starts in the
    /// middle of a word. Digits must match as a whole number: 30 is not found in 300. When the
    /// question names the other choices too, the right one is not singled out.
    /// </summary>
    [Theory]
    [InlineData("그리스도와 함께 십자가에 못 박힌 바울은 누가 사신다고 했나요?", "그리스도|모세|천사|아브라함", true)]
    [InlineData("하나님은 환난을 받게 하는 자들에게 무엇으로 갚으시나요?", "환난|평안|영광|진노", true)]
    [InlineData("요단을 건넌 뒤 열두 명이 메고 온 것은?", "열두 명|두 명|세 명|일곱 명", true)]
    [InlineData("떨기나무 가운데서 하나님이 모세에게 벗으라고 하신 것은?", "신|겉옷|띠|관", false)]   // '신' of '하신'
    [InlineData("요술사들이 따라 하지 못하고 ‘하나님의 권능’이라 한 재앙은?", "이|파리|개구리|우박", false)]
    [InlineData("모세가 본 떨기나무는 어떻게 되었나요?", "나무|불|연기|구름", false)]   // not the start of a word
    [InlineData("30 명 가운데 몇 명이 남았나요?", "30|3|10|12", true)]
    [InlineData("300 명 가운데 몇 명이 남았나요?", "30|3|10|12", false)]
    [InlineData("항상 있을 믿음 소망 사랑 중에 제일은 무엇인가요?", "사랑|믿음|소망|지식", false)]   // the question lists the choices
    public void A_question_that_shows_its_right_answer_is_told_apart_from_chance_letters(string question, string answers, bool givesAway)
    {
        // The right answer comes first in each row, hence slot 0.
        Assert.Equal(givesAway, Fairness.GivesAway(question, answers.Split('|'), 0));
    }

    /// <summary>
    /// Lines of a text set with the given right slots; every answer the same length unless the right one is made
    /// longer, and each sharing one letter (the number) with its question unless the right one is made to echo it.
    /// </summary>
    static string SetText(IEnumerable<int> rights, bool rightLongest = false, bool rightEchoes = false) =>
        H + string.Concat(rights.Select((r, i) =>
        {
            var answers = Enumerable.Range(0, 4).Select(a => (a == r && rightEchoes ? '질' : "가나다라"[a]) + (a == r && rightLongest ? $"{i}번째" : $"{i}")).ToArray();
            return $"\n질문 {i},{string.Join(',', answers)},{r},10,창 1:1";
        }));

    /// <summary>
    /// The same seed repeats the same slots from 0 to 3, which keeps the outcome of a test fixed.
    /// Cases that expect no warning rest on these very draws, so another seed may change the
    /// result.
    /// </summary>
    static int[] Random(int seed, int n)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, n).Select(_ => random.Next(4)).ToArray();
    }

    public static TheoryData<string, string, string?> Patterns => new()
    {
        // Each slot six times and never the previous slot: the pattern a hand-balanced set has.
        { "balanced, never repeating", SetText(Enumerable.Range(0, 24).Select(i => (i + i / 4) % 4)), "the right slot is the previous question's 0 times in 23" },
        { "one slot nine times in twelve", SetText([0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0, 0]), "right answers by slot 0-3: 9, 1, 1, 1 of 12" },
        { "the same slot over and over", SetText([2, 2, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2]), "the previous question's 9 times in 11" },
        { "the right answer always the longest", SetText(Random(7, 12), rightLongest: true), "the longest answer is right in 12 of 12" },
        { "the right answer always echoing the question", SetText(Random(8, 12), rightEchoes: true), "the most letters in common with its question is right in 12 of the 12 questions" },
        { "drawn at random, seed 1", SetText(Random(1, 24)), null },
        { "drawn at random, seed 2", SetText(Random(2, 12)), null },
        // A pattern too short to tell from chance: no repeat in 11 happens 4 % of the time.
        { "balanced, never repeating, one set of twelve", SetText(Enumerable.Range(0, 12).Select(i => (i + i / 4) % 4)), null },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_set_whose_right_answers_follow_a_pattern_is_warned_about(string _, string text, string? warning)
    {
        using var content = new ContentFixture(("S", "text"));
        content.Set("S", text).Generate();
        var patterns = content.Check().Where(f => f.File == "CSV/S.csv").ToList();
        // A pattern belongs to the set as a whole, so its finding has no line number.
        if (warning == null) Assert.Empty(patterns);
        else Assert.Contains(patterns, f => f.Severity == Severity.Warning && f.Line == null && f.Message.Contains(warning));
    }

    [Fact]
    public void The_bank_figures_count_a_tie_as_a_share()
    {
        using var content = new ContentFixture(("S", "text"));
        // Line 2: the right answer alone is longest, three tie for shortest. Line 3: all four tie.
        content.Set("S", $"{H}\n질문 하나,길다란,a,b,c,0,10,창 1:1\n질문 둘,a,b,c,d,1,10,창 1:2").Generate();
        // Run is used here because its result carries the bank figures along with the findings.
        var bank = Checker.Run(content.Root).Bank!;
        // The generated total repeats both questions, yet one set is counted, so copies do not
        // weigh twice.
        Assert.Equal((2, 1), (bank.Questions, bank.Sets));
        var rates = bank.Rules.ToDictionary(r => r.Rule, r => r.Rate);
        Assert.Equal(0.5, rates["slot 0"], 6);
        Assert.Equal(0.0, rates["slot 2"], 6);
        Assert.Equal((0.25 + 1 / 3.0) / 2, rates["avoid the previous slot"], 6);
        Assert.Equal((1 + 0.25) / 2, rates["longest"], 6);
        Assert.Equal((0 + 0.25) / 2, rates["shortest"], 6);
        // Line 2: avoiding the longest picks among the three others (the right one is not among them); no answer
        // there is of a middle length, nor on line 3, so that rule guesses blind on both.
        Assert.Equal((0 + 0.25) / 2, rates["avoid the longest"], 6);
        Assert.Equal(0.25, rates["a middle length"], 6);
    }

    [Theory]
    [InlineData("모세가 본 떨기나무에 붙은 것은?", "불|나무|떨기|모세", null)]   // 떨기 and 모세 tie with two letters each
    [InlineData("모세가 본 떨기나무에 붙은 것은?", "불꽃|떨기나무 가지|구름|연기", 1)]
    [InlineData("‘믿음, 소망, 사랑’ 중 제일은?", "사랑|미움|교만|시기", 0)]   // punctuation shares nothing, 랑 and 사 once each
    [InlineData("요셉을 판 값은?", "은 이십|금 열|은 삼십|동 백", null)]   // 은 in every 은 answer, none in 금/동: a tie
    [InlineData("몇 명인가요?", "다섯|여섯|일곱|여덟", null)]   // nothing shared at all
    [InlineData("아아아 가?", "아|아아아아|가나|나", null)]   // a letter counts once however often it appears
    public void The_answer_with_the_most_letters_in_common_is_one_answer_or_none(string question, string answers, int? most)
    {
        Assert.Equal(most, Fairness.MostInCommon(question, answers.Split('|')));
    }

    [Fact]
    public void The_letters_in_common_figure_counts_only_questions_where_one_answer_has_the_most()
    {
        using var content = new ContentFixture(("S", "text"));
        // Line 2: 양 is in the question and right. Line 3: 양 is in the question and wrong. Line 4: nothing shared.
        content.Set("S", $"{H}\n어린 양의 피는?,양,소,말,개,0,10,출 12:7\n양을 잡은 날은?,양털,첫째,둘째,셋째,1,10,출 12:6\n누가 왔나?,갑,을,병,정,2,10,창 1:1").Generate();
        var bank = Checker.Run(content.Root).Bank!;
        var most = Assert.Single(bank.Rules, r => r.Rule == "most letters in common");
        Assert.Equal((2, 0.5), (most.Questions, most.Rate));
        Assert.Equal((1 / 3.0) / 2, Assert.Single(bank.Rules, r => r.Rule == "avoid the most letters in common").Rate, 6);
        Assert.Contains("most letters in common 50.0% of 2 (", bank.ToString());
    }

    /// <summary>A bank of ten text sets S0-S9 of twelve questions, set s holding the lines <paramref name="lines"/> gives for s and its right slots (drawn with seed + s).</summary>
    static ContentFixture TenSets(int seed, Func<int, int[], IEnumerable<string>> lines)
    {
        var names = Enumerable.Range(0, 10).Select(i => $"S{i}").ToArray();
        var content = new ContentFixture(names.Select(n => (n, "text")).ToArray());
        for (int s = 0; s < names.Length; s++) content.Set(names[s], H + "\n" + string.Join('\n', lines(s, Random(seed + s, 12))));
        content.Generate();
        return content;
    }

    [Fact]
    public void Right_answers_that_echo_their_question_make_the_letters_in_common_a_winning_rule_across_the_bank()
    {
        // Per set the echoing answer (the one given the question's first letter) is right 4 times and wrong 6
        // times, and 2 questions tie: no set is far from chance, the bank's 40 of 100 is.
        using var content = TenSets(500, (s, rights) => rights.Select((r, i) =>
        {
            int echo = i < 4 ? r : i < 10 ? (r + 1) % 4 : -1;
            var answers = Enumerable.Range(0, 4).Select(a => (a == echo ? '질' : "가나다라"[a]) + $"{i}");
            return $"질문 {s}-{i},{string.Join(',', answers)},{r},10,창 1:{i + 1}";
        }));
        var found = content.Check();
        Assert.DoesNotContain(found, f => f.File.StartsWith("CSV/S") && f.Message.Contains("letters in common"));
        Assert.StartsWith("guessing 'most letters in common' wins 40.0% of 100 questions", Assert.Single(found, f => f.File == "CSV").Message);
    }

    [Fact]
    public void Right_answers_that_are_never_the_longest_nor_the_shortest_make_a_middle_length_a_winning_rule()
    {
        // Answers of lengths 2, 4, 6, 8 with the right one always 4 or 6 long.
        using var content = TenSets(300, (s, rights) => rights.Select((r, i) =>
        {
            var answers = new[] { "가나", "가나다라마바사아", "가나다라마바", "가나다라" };
            var right = i % 2 == 0 ? "가나다라" : "가나다라마바";
            var rest = answers.Where(a => a != right).ToList();
            rest.Insert(r, right);
            return $"질문 {s}-{i},{string.Join(',', rest)},{r},10,창 1:{i + 1}";
        }));
        Assert.Contains(content.Check(), f => f.File == "CSV" && f.Message.StartsWith("guessing 'a middle length' wins 50.0%"));
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "guessing 'avoid the previous slot' wins 32.6% of 120 questions")]
    public void Across_the_bank_a_guessing_rule_that_beats_chance_is_warned_about(bool handBalanced, string? warning)
    {
        var names = Enumerable.Range(0, 10).Select(i => $"S{i}").ToArray();
        using var content = new ContentFixture(names.Select(n => (n, "text")).ToArray());
        for (int s = 0; s < names.Length; s++)
        {
            // By hand, each slot comes up three times in a set and never twice running. Avoiding
            // the previous slot then wins 1/3 on eleven questions and 1/4 on the first: (0.25 +
            // 11/3) / 12 = 0.326, the 32.6% expected. Rules for a fixed slot stay at 25%, and so
            // do those for length, as all answers tie.
            var rights = handBalanced ? Enumerable.Range(0, 12).Select(i => (i + i / 4 + s) % 4) : Random(100 + s, 12);
            // The set number keeps questions distinct between sets, because a repeated question is
            // a finding of its own.
            content.Set(names[s], SetText(rights).Replace("질문 ", $"질문 {s}-"));
        }
        content.Generate();
        var bankWarnings = content.Check().Where(f => f.File == "CSV").Select(f => f.Message).ToList();
        if (warning == null) Assert.Empty(bankWarnings);
        else Assert.StartsWith(warning, Assert.Single(bankWarnings));
    }

    [Fact]
    public void The_false_alarm_rates_in_the_comment_hold_for_twelve_questions()
    {
        // Slot counts: the chance that a set of 12 placed at random is reported.
        double slots = 0;
        for (int a = 0; a <= 12; a++)
            for (int b = 0; a + b <= 12; b++)
                for (int c = 0; a + b + c <= 12; c++)
                {
                    int[] counts = [a, b, c, 12 - a - b - c];
                    double p = Factorial(12) / counts.Aggregate(1.0, (x, n) => x * Factorial(n)) / Math.Pow(4, 12);
                    if (Chance.UnevenCounts(counts) < Fairness.SetThreshold) slots += p;
                }
        Assert.Equal(0.0078, slots, 4);

        var repeats = Chance.Binomial(11, 0.25);
        Assert.Equal(0.0076, Enumerable.Range(0, 12).Where(r => Chance.NoLikelier(repeats, r) < Fairness.SetThreshold).Sum(r => repeats[r]), 4);
        Assert.False(Chance.NoLikelier(repeats, 0) < Fairness.SetThreshold);
        Assert.True(Chance.NoLikelier(repeats, 7) < Fairness.SetThreshold);

        // Letters in common, when one answer has the most in all 12: 8 or more right.
        var shared = Chance.Binomial(12, 0.25);
        Assert.Equal(0.0028, Enumerable.Range(0, 13).Where(r => Chance.NoLikelier(shared, r) < Fairness.SetThreshold).Sum(r => shared[r]), 4);
    }

    /// <summary>
    /// A double holds 12! = 479001600 exactly, so no precision is lost here.
    /// </summary>
    static double Factorial(int n) => n <= 1 ? 1 : n * Factorial(n - 1);

    public static TheoryData<string, int?, string> BadPictures => new()
    {
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">\n<rect>\n</svg>", 3, "not readable as XML" },
        { "<!DOCTYPE svg [<!ENTITY big \"x\">]>\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">&big;</svg>", null, "DTD" },
        { "<html xmlns=\"http://www.w3.org/1999/xhtml\"/>", 1, "the root element is <html>" },
        { "<svg width=\"4\" height=\"4\"/>", 1, "in namespace ''" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\"/>", 1, "no viewBox and no width and height" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\"/>", 1, "no viewBox and no width and height" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10\"/>", 1, "viewBox '0 0 10' is not four numbers" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 0 10\"/>", 1, "has no area" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" height=\"4\"/>", 1, "width '100%' is not a positive length" },
        { "", null, "not readable as XML" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_is_no_drawable_svg_is_an_error_at_its_file(string svg, int? line, string message)
    {
        using var content = new ContentFixture(("Pic", "picture"));
        // The fixture makes this folder only in Picture, which is not called here.
        Directory.CreateDirectory(Path.Combine(content.Root, "Images"));
        File.WriteAllText(Path.Combine(content.Root, "Images", "q.svg"), svg);
        content.Set("Pic", $"{P}\nP1,a,b,c,d,0,10,Images/q,창 1:1").Generate();
        // The finding is filed under the picture with the picture's own line; the question that
        // uses it is named at the end of the message.
        var found = Assert.Single(content.Check(), f => f.File == "Images/q.svg");
        Assert.Equal((Severity.Error, line), (found.Severity, found.Line));
        Assert.Contains(message, found.Message);
        Assert.Contains("(the picture of CSV/Pic.csv line 2)", found.Message);
    }

    [Fact]
    public void A_picture_shown_by_two_questions_is_warned_about_at_the_second()
    {
        using var content = new ContentFixture(("Pic", "picture"), ("Pic2", "picture")).Picture("Images/p");
        File.WriteAllText(Path.Combine(content.Root, "Images", "q.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\"/>");
        content.Set("Pic", $"{P}\nP1,a,b,c,d,0,10,Images/p,창 1:1\nP2,a,b,c,d,0,10,Images/q,창 1:2")
            .Set("Pic2", $"{P}\nP3,a,b,c,d,0,10,Images/q,창 1:3").Generate();
        // The prefix covers both sets, so Single also proves that the first use gets no finding.
        // Field 8 is the image column of a picture set.
        var found = Assert.Single(content.Check(), f => f.File.StartsWith("CSV/Pic"));
        Assert.Equal((Severity.Warning, "CSV/Pic2.csv", (int?)2, (int?)8), (found.Severity, found.File, found.Line, found.Field));
        Assert.Equal("picture 'Images/q' is also the picture of CSV/Pic.csv line 3", found.Message);
    }
}
