/*
 * Checks how RoomChoices.Draw picks a room's questions, once from the shipped sets of a testament
 * and once from a four-row set written by the test. Both tests load the manifest through a
 * headless engine, then hand Draw a question-count lookup and a seeded Random, so a run can be
 * repeated.
 */
using BibleQuiz.Game.Flow;
using BibleQuiz.Game.Together;

namespace BibleQuiz.Game.Tests;

/// <summary>The questions a room of 함께 풀기 is made of, as the setup's choices draw them.</summary>
public sealed class TogetherTests
{
    [Fact]
    public void A_testament_mix_draws_the_count_from_its_books_sets_never_their_totals_nor_the_other_testament()
    {
        using var game = new TestGame(Content.ShippedRoot);
        var manifest = Manifest.Load(game.Engine.Resources);
        var index = CountIndex.Read(game.Engine.Resources);
        // With Set null the draw goes by testament, and MixOld false selects the New Testament
        // books.
        var drawn = new RoomChoices { Set = null, MixOld = false, Count = 20 }.Draw(manifest, index.QuestionCount, new Random(7));

        Assert.Equal(20, drawn.Count);
        // A question drawn twice would bring the distinct texts below 20.
        Assert.Equal(20, drawn.Select(q => q.Text).Distinct().Count());
        var newSets = manifest.Books.Where(b => !b.OldTestament).SelectMany(b => b.Sets).Where(s => !s.IsTotal).Select(s => s.Name).ToHashSet();
        // Every question drawn is one of a New Testament book's own sets, with its four answers and a right slot.
        var texts = newSets.SelectMany(s => game.Engine.Resources.LoadText("CSV/" + s)!.Split('\n').Skip(1).Select(l => l.Split(',')[0])).ToHashSet();
        Assert.All(drawn, q =>
        {
            Assert.Contains(q.Text, texts);
            Assert.Equal(4, q.Answers.Count);
            Assert.InRange(q.Right, 0, 3);
        });
    }

    [Fact]
    public void A_set_smaller_than_the_count_gives_all_it_can_leaving_out_what_a_room_cannot_hold_and_keeping_pictures()
    {
        // Only q01 and q04 can be drawn: q02's question is 301 characters long and q03's second
        // answer is a single space.
        var content = new Content().Set("Brenvik", string.Join('\n',
            "question,answer0,answer1,answer2,answer3,right,score,image,ref",
            "짧은 질문?,가,나,다,라,1,10,Images/Brenvik/q01,창 1:1",
            new string('길', 301) + ",가,나,다,라,0,10,Images/Brenvik/q02,창 1:2",
            "답이 빈 질문?,가, ,다,라,2,10,Images/Brenvik/q03,창 1:3",
            "마지막 질문?,가,나,다,라,3,10,Images/Brenvik/q04,창 1:4"));
        using var game = new TestGame(content.Root);
        var manifest = Manifest.Load(game.Engine.Resources);
        // The lookup reports all 4 rows, yet 2 questions are expected although 10 are asked for.
        var drawn = new RoomChoices { Set = "Brenvik", Count = 10 }.Draw(manifest, _ => 4, new Random(3));

        // Sorting keeps the check independent of the order drawn.
        Assert.Equal(["마지막 질문?", "짧은 질문?"], drawn.Select(q => q.Text).Order());
        var first = drawn.Single(q => q.Text == "짧은 질문?");
        Assert.Equal((1, "창 1:1", "Images/Brenvik/q01"), (first.Right, first.Reference, first.Picture));
    }
}
