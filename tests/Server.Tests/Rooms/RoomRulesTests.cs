using BibleQuiz.Server.Rooms;

namespace BibleQuiz.Server.Tests.Rooms;

public sealed class RoomRulesTests
{
    [Theory]
    [InlineData(true, 0, 20_000, 1000)]
    [InlineData(true, 20_000, 20_000, 500)]
    [InlineData(true, 10_000, 20_000, 750)]
    [InlineData(true, 1, 20_000, 1000)]      // 999.975 rounds up
    [InlineData(true, 20, 20_000, 1000)]     // 999.5 rounds away from zero
    [InlineData(true, 21, 20_000, 999)]
    [InlineData(true, 30_000, 20_000, 500)]  // never below 500 for a right answer
    [InlineData(false, 0, 20_000, 0)]
    public void Points_are_1000_times_one_less_t_over_2T_rounded(bool right, long t, long limit, int points) =>
        Assert.Equal(points, RoomRules.Points(right, t, limit));

    [Theory]
    // sent, received, best rtt, worst rtt, claimed → time
    [InlineData(0, 1300, 200, 400, 1000L, 1000)]    // an honest claim inside the bounds is taken
    [InlineData(0, 1300, 200, 400, 0L, 800)]        // claiming too fast: no faster than the slowest round trip and half the spread allow
    [InlineData(0, 1300, 300, 300, 0L, 1000)]       // on a steady network, no faster at all than the round trip allows
    [InlineData(0, 1300, 200, 400, 5000L, 1200)]    // claiming too slow: not after the answer could have left
    [InlineData(0, 1300, 300, 300, 5000L, 1000)]
    [InlineData(0, 1300, 200, 400, null, 1200)]     // no claim: the server's clock and the best round trip
    [InlineData(0, 100, 300, 300, 50L, 0)]          // an answer faster than the network: 0, never negative
    [InlineData(0, 1300, 0, 0, 700L, 1300)]         // before any ping: the whole window
    [InlineData(0, 1300, 10, 2000, 1299L, 1299)]    // a wide spread never lets the time pass received − sent
    [InlineData(0, 1300, 10, 2000, 9000L, 1300)]
    public void A_phones_time_is_its_own_claim_held_within_what_the_servers_clock_allows(long sent, long received, long best, long worst, long? claimed, long time) =>
        Assert.Equal(time, RoomRules.AnswerTime(sent, received, best, worst, claimed));

    [Theory]
    [InlineData("다윗", null, "다윗")]
    [InlineData("  요한  ", null, "요한")]
    [InlineData("가", "name-length", null)]
    [InlineData("열두글자를넘어가는긴이름이에요", "name-length", null)]
    [InlineData("다\u0007윗", "name-characters", null)]
    [InlineData("<script>", "name-characters", null)]  // names are made of what players write names with, as accounts' are
    [InlineData("다\u3164윗", "name-characters", null)] // a filler that makes a name look like another's
    public void Names_have_2_to_12_letters_made_as_account_names_are(string raw, string? problem, string? name)
    {
        Assert.Equal(problem, RoomRules.CheckName(raw, out var checkedName));
        if (name != null) Assert.Equal(name, checkedName);
    }

    [Fact]
    public void Codes_are_six_digits_and_ties_share_a_rank()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => RoomRules.NewCode()).ToList();
        Assert.All(codes, c => Assert.True(RoomRules.IsCode(c), c));
        Assert.True(codes.Distinct().Count() > 190);
        Assert.False(RoomRules.IsCode("12345"));
        Assert.False(RoomRules.IsCode("12345a"));
        Assert.False(RoomRules.IsCode("١٢٣٤٥٦"));  // digits of other scripts are not typed on a number pad
        Assert.Equal([1, 2, 2, 4, 5], RoomRules.Ranks(new (long, long)[] { (900, 1), (800, 1), (800, 1), (800, 0), (0, 0) }, x => x));
    }
}
