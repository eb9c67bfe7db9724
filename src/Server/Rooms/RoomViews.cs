/*
 * Turns room, seat and standing rows into JSON messages. For the standings, Board.Of ranks the
 * rows once, and the resulting Board is passed to Phone or Leader, which pick their fields from it
 * by phase. These return anonymous objects, and Bytes writes such objects as UTF-8 JSON with the
 * one shared set of options. Nothing here reads a clock or keeps state between calls: the caller
 * supplies the time, the grace period and the answer counts.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BibleQuiz.Server.Rooms;

/// <summary>
/// The messages a room's state becomes, for a phone and for the leader. Every phase message is whole (a phone
/// that reconnects gets the one of the current phase and shows it); the right answer is in a phone's message
/// only from the reveal on.
/// </summary>
public static class RoomViews
{
    /// <summary>
    /// Null properties are left out of the JSON, and the builders below rely on it: setting a field
    /// to null is how they withhold it. Names become camelCase.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static byte[] Bytes(object message) => JsonSerializer.SerializeToUtf8Bytes(message, Json);

    public static byte[] Error(string code, string message) => Bytes(new { t = "error", code, message });

    public static byte[] Notice(string type) => Bytes(new { t = type });

    /// <summary>The standings of a phase: ranked players and teams.</summary>
    public sealed class Board
    {
        /// <summary>
        /// Best first. Phone takes the first five as the top list, so this order must be kept.
        /// </summary>
        public required List<(StandingRow row, int rank, int previousRank)> Players { get; init; }
        public required List<TeamStanding> Teams { get; init; }
        /// <summary>
        /// How many rows chose each answer, indexed by answer number 0 to 3.
        /// </summary>
        public required int[] Counts { get; init; }

        public static Board Of(RoomRow room, List<StandingRow> rows)
        {
            int q = room.Question;
            var now = Ranked(rows, r => (r.Points, r.Right));
            // The standing before the running question is worked out by taking that question back
            // out. A player with 900 points and 3 right, 300 of them just earned, is ranked here
            // as 600 and 2. Zero question points means no right answer is taken off.
            var before = Ranked(rows, r => (r.Points - r.QuestionPoints, r.Right - (r.QuestionPoints > 0 ? 1 : 0)));
            // Seats must be unique in the rows, since a duplicate key throws here.
            var previous = before.ToDictionary(x => x.row.Seat, x => x.rank);
            var counts = new int[4];
            // A missing choice, or one outside 0 to 3, is not counted.
            foreach (var r in rows) if (r.Choice is { } c && c is >= 0 and < 4) counts[c]++;
            var teams = room.Options.Teams.Select((name, i) =>
            {
                var members = rows.Where(r => r.Team == i).ToList();
                // A team scores its members' average, so size gives no advantage: 100 and 101
                // average 100.5 and round to 101. Average throws on an empty list, hence the
                // explicit 0. The rank of 0 is filled in once the teams are sorted.
                return new TeamStanding(i, name, members.Count == 0 ? 0 : (long)Math.Round(members.Average(m => (double)m.Points), MidpointRounding.AwayFromZero), members.Count, 0);
            }).OrderByDescending(t => t.Points).ThenBy(t => t.Team).ToList();
            // Ranks are matched to teams by position, so the list must not be reordered after
            // this. Only points enter the key; the team number just fixes the list order.
            var teamRanks = RoomRules.Ranks(teams, t => (t.Points, 0));
            return new Board
            {
                Players = now.Select(x => (x.row, x.rank, q < 0 ? x.rank : previous[x.row.Seat])).ToList(),
                Teams = teams.Select((t, i) => t with { Rank = teamRanks[i] }).ToList(),
                Counts = counts,
            };
        }

        static List<(StandingRow row, int rank)> Ranked(List<StandingRow> rows, Func<StandingRow, (long, long)> key)
        {
            // Seat settles the order of equal players, so the list is the same on each call, but
            // it is not part of the key the ranks are made from.
            var sorted = rows.OrderByDescending(r => key(r).Item1).ThenByDescending(r => key(r).Item2).ThenBy(r => r.Seat).ToList();
            var ranks = RoomRules.Ranks(sorted, key);
            return sorted.Select((r, i) => (r, ranks[i])).ToList();
        }
    }

    public sealed record TeamStanding(int Team, string Name, long Points, int Members, int Rank);

    public static object Room(RoomRow room) => new
    {
        code = room.Code,
        questions = room.Questions.Count,
        seconds = room.Options.Seconds,
        teams = room.Options.Teams,
        showText = room.Options.ShowText,
    };

    /// <summary>
    /// The countdown shown ends one grace period before the deadline. With a deadline at 30000, a
    /// grace of 2000 and now at 25000 it gives 3000 ms; from 28000 on it gives 0.
    /// </summary>
    static long Remaining(RoomRow room, long now, TimeSpan grace) => Math.Max(0, room.DeadlineAt - (long)grace.TotalMilliseconds - now);

    /// <summary>What a phone shows for the room's phase; <paramref name="board"/> is needed from the reveal on.</summary>
    public static object Phone(RoomRow room, SeatRow seat, Board? board, int? choice, long now, TimeSpan grace)
    {
        int q = room.Question;
        switch (room.Phase)
        {
            case RoomPhase.Lobby:
                return new { t = "lobby", of = room.Questions.Count };
            case RoomPhase.Question:
                var question = room.Questions[q];
                // A seat whose first question comes after this one gets no answers to pick from,
                // only the late flag; for other seats the flag is omitted.
                bool late = seat.FirstQuestion > q;
                return new
                {
                    t = "question", q, of = room.Questions.Count, seconds = room.Options.Seconds,
                    remainingMs = Remaining(room, now, grace),
                    text = room.Options.ShowText ? question.Text : null,
                    answers = late ? null : question.Answers,
                    answered = choice,
                    late = late ? true : (bool?)null,
                };
            case RoomPhase.Reveal:
            {
                var question2 = room.Questions[q];
                // Without a matching row this is a default tuple with a null row and rank 0, so
                // the points below fall back to 0.
                var me = board!.Players.FirstOrDefault(p => p.row.Seat == seat.Seat);
                return new
                {
                    t = "reveal", q, of = room.Questions.Count, right = question2.Right, rightText = question2.Answers[question2.Right],
                    reference = question2.Reference,
                    choice, correct = choice == question2.Right, points = me.row?.QuestionPoints ?? 0,
                    total = me.row?.Points ?? 0, rank = me.rank, players = board.Players.Count,
                    team = TeamOf(board, seat),
                    last = q + 1 >= room.Questions.Count,
                };
            }
            default:
            {
                var me = board!.Players.FirstOrDefault(p => p.row.Seat == seat.Seat);
                return new
                {
                    t = "final", total = me.row?.Points ?? 0, right = me.row?.Right ?? 0, rank = me.rank, players = board.Players.Count,
                    top = board.Players.Take(5).Select(p => new { rank = p.rank, name = p.row.Name, points = p.row.Points, right = p.row.Right }),
                    team = TeamOf(board, seat),
                    teams = board.Teams.Count > 0 ? board.Teams : null,
                };
            }
        }
    }

    /// <summary>
    /// Null, and so absent from the message, when the room has no teams or the seat's team matches
    /// none.
    /// </summary>
    static TeamStanding? TeamOf(Board board, SeatRow seat) =>
        board.Teams.Count == 0 ? null : board.Teams.FirstOrDefault(t => t.Team == seat.Team);

    /// <summary>The leader's whole view of the room: every player, the running question, counts and standings.</summary>
    /// <param name="answered">Answers to the running question from seats still in the room.</param>
    public static object Leader(RoomRow room, Board board, long answered, long expected, long now, TimeSpan grace)
    {
        int q = room.Question;
        // A negative index means no question has been started, so the list must not be indexed.
        var question = q >= 0 ? room.Questions[q] : null;
        // Until then the leader's view also omits the right answer, the counts and each player's
        // choice.
        bool revealed = room.Phase is RoomPhase.Reveal or RoomPhase.Final;
        return new
        {
            t = "room", phase = room.Phase, q, of = room.Questions.Count, version = room.Version,
            players = board.Players.OrderBy(p => p.row.Seat).Select(p => new
            {
                seat = p.row.Seat, name = p.row.Name, team = p.row.Team, online = p.row.Online, points = p.row.Points, right = p.row.Right,
            }),
            question = question == null || room.Phase == RoomPhase.Lobby ? null : new
            {
                text = question.Text, answers = question.Answers, picture = question.Picture, reference = question.Reference,
                seconds = room.Options.Seconds,
                remainingMs = room.Phase == RoomPhase.Question ? Remaining(room, now, grace) : 0,
                answered, expected,
                right = revealed ? question.Right : (int?)null,
                counts = revealed ? board.Counts : null,
            },
            standings = board.Players.Select(p => new
            {
                rank = p.rank, previousRank = p.previousRank, seat = p.row.Seat, name = p.row.Name, team = p.row.Team,
                points = p.row.Points, right = p.row.Right, questionPoints = p.row.QuestionPoints, choice = revealed ? p.row.Choice : null,
            }),
            teams = board.Teams.Count > 0 ? board.Teams : null,
        };
    }
}
