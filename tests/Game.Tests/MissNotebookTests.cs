/*
 * Tests how MissNotebook stores a set's missed questions as JSON text in a PreferenceStore that
 * has no file behind it, reading back what Note has written.
 */
using BibleQuiz.Engine;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Tests;

public sealed class MissNotebookTests
{
    readonly PreferenceStore prefs = new(null, DebugLog.InMemory());

    static Miss Q(int n) => new("Set", $"Q{n}", ["a", "b", "c", "d"], 1, 2, $"창 1:{n}");

    [Fact]
    public void A_page_keeps_the_latest_thirty_and_a_question_missed_again_moves_to_its_end()
    {
        MissNotebook.Note(prefs, "Set", Enumerable.Range(1, 25).Select(Q).ToList());
        // 25 questions plus ten new ones make 35, and Q3 is moved rather than doubled, so the five
        // oldest drop out to leave 30.
        MissNotebook.Note(prefs, "Set", [Q(3), .. Enumerable.Range(26, 10).Select(Q)]);
        var page = MissNotebook.Of(prefs, "Set").Select(m => m.Question).ToList();
        Assert.Equal(MissNotebook.PerSet, page.Count);
        // Q1, Q2 and Q4-Q6 were the oldest; Q3 was missed again and is among the newest.
        Assert.Equal([.. Enumerable.Range(7, 19).Select(n => $"Q{n}"), "Q3", .. Enumerable.Range(26, 10).Select(n => $"Q{n}")], page);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"q\":1}")]
    [InlineData("[{\"q\":\"Q\",\"a\":[\"a\",\"b\"],\"r\":0,\"p\":1}]")] // three answers missing
    public void A_damaged_page_reads_as_empty_and_is_written_over_by_the_next_miss(string stored)
    {
        prefs.SetString(MissNotebook.Prefix + "Set", stored);
        Assert.Empty(MissNotebook.Of(prefs, "Set"));
        // A damaged page is not listed among the sets either, so it looks the same as one never
        // written.
        Assert.Empty(MissNotebook.Sets(prefs));
        MissNotebook.Note(prefs, "Set", [Q(1)]);
        Assert.Equal(["Q1"], MissNotebook.Of(prefs, "Set").Select(m => m.Question));
    }
}
