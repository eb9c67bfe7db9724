using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Rooms;

/// <summary>A room as the database holds it. Times are milliseconds since 1970 on the servers' clock.</summary>
public sealed record RoomRow(string Id, string Code, string LeaderHash, RoomOptions Options, IReadOnlyList<RoomQuestion> Questions,
    string Phase, int Question, long StartedAt, long DeadlineAt, long Answered, long Version, long? FinishedAt, long LeaderUntil = 0);

public sealed record SeatRow(long Seat, string Name, long Team, long FirstQuestion, bool Removed);

/// <summary>A player's place after a question: totals up to it, what it answered in it, and whether it is connected.</summary>
public sealed record StandingRow(long Seat, string Name, long Team, long Points, long Right, long QuestionPoints, int? Choice, bool Online, long FirstQuestion);

/// <summary>One answer with the timings its points came from: the server's timing log.</summary>
public sealed record AnswerRow(int Question, long Seat, int Choice, bool Correct, long Points, long SentAt, long ReceivedAt, long BestRttMs, long WorstRttMs, long? ClaimedMs, long TimeMs);

public enum AnswerOutcome { Taken, TooLate, AlreadyAnswered, NotThisQuestion, NotInRoom }

/// <summary>
/// Rooms in the server's database, SQLite or PostgreSQL. Every change of a room takes its row first (PostgreSQL's
/// row lock; SQLite's write lock holds the file already), so joins, answers and the end of a question are settled
/// one at a time: an answer either counts before the question ends or is refused as late, never half.
/// </summary>
public sealed class RoomStore(Database db, RoomBus bus, TimeProvider time)
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    // A room's questions and options never change; each instance reads them once.
    readonly ConcurrentDictionary<string, (RoomOptions, IReadOnlyList<RoomQuestion>)> fixedParts = new();

    public long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A change of rooms as one unit of writes (on SQLite the database's one writer's); its events go out once it is committed.</summary>
    async Task<T> WriteAsync<T>(Func<WriteTx, Task<T>> work)
    {
        await using var s = db.Session();
        return await s.WriteAsync(work);
    }

    Task Event(WriteTx t, RoomEvent e) => bus.AddAsync(t, e);

    /// <summary>A new room in the lobby, or null when the server holds as many rooms as it may.</summary>
    public async Task<(RoomRow room, string leaderToken)?> CreateAsync(RoomOptions options, IReadOnlyList<RoomQuestion> questions, int maxRooms)
    {
        var id = Guid.NewGuid().ToString("N");
        var token = Tokens.New();
        for (int attempt = 0; ; attempt++)
        {
            // Done without a room: the server holds all it may, or no free code came in 20 draws; else a new code is drawn.
            var (done, room) = await WriteAsync<(bool, RoomRow?)>(async t =>
            {
                if (Convert.ToInt64(await Database.ScalarAsync(t.C, t.T, "SELECT COUNT(*) FROM rooms")) >= maxRooms) return (true, null);
                var code = RoomRules.NewCode();
                if (await Database.ScalarAsync(t.C, t.T, "SELECT 1 FROM rooms WHERE code = @c", ("@c", code)) != null) return (attempt >= 20, null);
                long now = Now;
                await Database.ExecAsync(t.C, t.T, """
                    INSERT INTO rooms (id, code, leader_hash, options, questions, question_count, phase, question, started_at, deadline_at, answered, version, created_at, touched_at)
                    VALUES (@id, @code, @lh, @o, @q, @n, @ph, -1, 0, 0, 0, 1, @now, @now)
                    """, ("@id", id), ("@code", code), ("@lh", Tokens.Hash(token)), ("@o", JsonSerializer.Serialize(options, Json)),
                    ("@q", JsonSerializer.Serialize(questions, Json)), ("@n", questions.Count), ("@ph", RoomPhase.Lobby), ("@now", now));
                t.Commit();
                return (true, new RoomRow(id, code, Tokens.Hash(token), options, questions, RoomPhase.Lobby, -1, 0, 0, 0, 1, null));
            });
            if (room != null) return (room, token);
            if (done) return null;
        }
    }

    const string RoomColumns = "id, code, leader_hash, options, questions, phase, question, started_at, deadline_at, answered, version, finished_at, leader_until";

    public async Task<RoomRow?> FindByCodeAsync(string code)
    {
        await using var c = await db.OpenAsync();
        return await ReadRoomAsync(c, null, "code = @k", code);
    }

    public async Task<RoomRow?> LoadAsync(string id)
    {
        await using var c = await db.OpenAsync();
        return await ReadRoomAsync(c, null, "id = @k", id);
    }

    async Task<RoomRow?> ReadRoomAsync(DbConnection c, DbTransaction? tx, string where, string key)
    {
        await using var cmd = Database.Command(c, tx, $"SELECT {RoomColumns} FROM rooms WHERE {where}", ("@k", key));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        var id = r.GetString(0);
        var (options, questions) = fixedParts.GetOrAdd(id, _ =>
            (JsonSerializer.Deserialize<RoomOptions>(r.GetString(3), Json)!, JsonSerializer.Deserialize<List<RoomQuestion>>(r.GetString(4), Json)!));
        return new RoomRow(id, r.GetString(1), r.GetString(2), options, questions, r.GetString(5), (int)r.GetInt64(6),
            r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.IsDBNull(11) ? null : r.GetInt64(11), r.GetInt64(12));
    }

    /// <summary>True when the token is the room's leader token (compared as hashes, in constant time).</summary>
    public static bool IsLeader(RoomRow room, string? token) =>
        token is { Length: > 0 and <= Tokens.MaxLength } && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Tokens.Hash(token)), Encoding.ASCII.GetBytes(room.LeaderHash));

    /// <summary>Takes a seat: the name gets a number when another player has it. A problem code when refused.</summary>
    public Task<(SeatRow? seat, string? token, string? problem)> JoinAsync(string roomId, string name, long team, int maxPlayers, long onlineUntil) =>
        WriteAsync<(SeatRow?, string?, string?)>(async t =>
    {
        long now = Now;
        var room = await LockAsync(t, roomId, now);
        if (room == null) return (null, null, "room-not-found");
        if (room.Phase == RoomPhase.Final) return (null, null, "room-finished");
        if (Convert.ToInt64(await Database.ScalarAsync(t.C, t.T, "SELECT COUNT(*) FROM room_players WHERE room_id = @r AND removed = 0", ("@r", roomId))) >= maxPlayers)
            return (null, null, "room-full");
        var taken = new HashSet<string>();
        await using (var cmd = Database.Command(t.C, t.T, "SELECT name_key FROM room_players WHERE room_id = @r", ("@r", roomId)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) taken.Add(r.GetString(0));
        var chosen = name;
        for (int n = 2; taken.Contains(PlayerNames.Key(chosen)); n++) chosen = name + n;
        long seat = Convert.ToInt64(await Database.ScalarAsync(t.C, t.T, "SELECT COALESCE(MAX(seat), 0) + 1 FROM room_players WHERE room_id = @r", ("@r", roomId)));
        // A player joining during a question or its reveal plays from the next one.
        long first = room.Phase == RoomPhase.Lobby ? 0 : room.Question + 1;
        var token = Tokens.New();
        await Database.ExecAsync(t.C, t.T, """
            INSERT INTO room_players (room_id, seat, name, name_key, team, resume_hash, first_question, removed, online_until, joined_at)
            VALUES (@r, @s, @n, @k, @t, @h, @f, 0, @u, @now)
            """, ("@r", roomId), ("@s", seat), ("@n", chosen), ("@k", PlayerNames.Key(chosen)), ("@t", team), ("@h", Tokens.Hash(token)), ("@f", first),
            ("@u", onlineUntil), ("@now", now));
        await Event(t, new RoomEvent(roomId, RoomEvent.Joined, Seat: seat, Name: chosen, Team: team));
        t.Commit();
        return (new SeatRow(seat, chosen, team, first, false), token, null);
    });

    /// <summary>The seat a resume token belongs to in this room, removed or not; null for a token it never issued.</summary>
    public async Task<SeatRow?> FindSeatAsync(string roomId, string token)
    {
        if (token.Length is 0 or > Tokens.MaxLength) return null;
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, "SELECT seat, name, team, first_question, removed FROM room_players WHERE room_id = @r AND resume_hash = @h",
            ("@r", roomId), ("@h", Tokens.Hash(token)));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new SeatRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4) != 0) : null;
    }

    /// <summary>
    /// Marks seats as connected until <paramref name="until"/> (a lease each instance renews), or gone with now;
    /// with <paramref name="takenBy"/>, that connection has taken the one seat over from any other.
    /// </summary>
    public async Task SetOnlineAsync(string roomId, IReadOnlyCollection<long> seats, long until, bool announce, string? takenBy = null)
    {
        if (seats.Count == 0) return;
        await WriteAsync(async t =>
        {
            var names = seats.Select((_, i) => "@s" + i).ToList();
            var args = seats.Select((s, i) => ("@s" + i, (object?)s)).Append(("@r", roomId)).Append(("@u", until)).ToArray();
            await Database.ExecAsync(t.C, t.T, $"UPDATE room_players SET online_until = @u WHERE room_id = @r AND seat IN ({string.Join(", ", names)})", args);
            foreach (var s in seats)
            {
                if (takenBy != null) await Event(t, new RoomEvent(roomId, RoomEvent.SeatTaken, Seat: s, Connection: takenBy));
                if (announce) await Event(t, new RoomEvent(roomId, RoomEvent.Presence, Seat: s, Count: until > Now ? 1 : 0));
            }
            t.Commit();
            return true;
        });
    }

    /// <summary>Takes the room's row for this transaction and notes the activity; null when the room is gone.</summary>
    async Task<RoomRow?> LockAsync(WriteTx t, string roomId, long now)
    {
        if (await Database.ExecAsync(t.C, t.T, "UPDATE rooms SET touched_at = @now WHERE id = @r", ("@now", now), ("@r", roomId)) == 0) return null;
        return await ReadRoomAsync(t.C, t.T, "id = @k", roomId);
    }

    /// <summary>The next question starts now, stamped on this server's clock. False when there is none or one is running.</summary>
    public Task<bool> StartNextAsync(string roomId, TimeSpan grace) => WriteAsync(async t =>
    {
        long now = Now;
        var room = await LockAsync(t, roomId, now);
        if (room == null || room.Phase is not (RoomPhase.Lobby or RoomPhase.Reveal) || room.Question + 1 >= room.Questions.Count) return false;
        long deadline = now + room.Options.Seconds * 1000L + (long)grace.TotalMilliseconds;
        await Database.ExecAsync(t.C, t.T, """
            UPDATE rooms SET phase = @ph, question = question + 1, started_at = @now, deadline_at = @d, answered = 0, version = version + 1 WHERE id = @r
            """, ("@ph", RoomPhase.Question), ("@now", now), ("@d", deadline), ("@r", roomId));
        await Event(t, new RoomEvent(roomId, RoomEvent.State, room.Version + 1));
        t.Commit();
        return true;
    });

    /// <summary>Ends question <paramref name="question"/> if it is still running: whichever instance comes first does it, once.</summary>
    public Task<bool> EndQuestionAsync(string roomId, int question) => WriteAsync(async t =>
    {
        long now = Now;
        var room = await LockAsync(t, roomId, now);
        if (room == null || room.Phase != RoomPhase.Question || room.Question != question) return false;
        await SetPhaseAsync(t, room, RoomPhase.Reveal, now);
        t.Commit();
        return true;
    });

    /// <summary>The final standings: from the lobby or a reveal, or ending a running question first.</summary>
    public Task<bool> FinishAsync(string roomId) => WriteAsync(async t =>
    {
        long now = Now;
        var room = await LockAsync(t, roomId, now);
        if (room == null || room.Phase == RoomPhase.Final) return false;
        await SetPhaseAsync(t, room, RoomPhase.Final, now);
        t.Commit();
        return true;
    });

    async Task SetPhaseAsync(WriteTx t, RoomRow room, string phase, long now)
    {
        await Database.ExecAsync(t.C, t.T, "UPDATE rooms SET phase = @ph, version = version + 1, finished_at = @f WHERE id = @r",
            ("@ph", phase), ("@f", phase == RoomPhase.Final ? now : null), ("@r", room.Id));
        await Event(t, new RoomEvent(room.Id, RoomEvent.State, room.Version + 1));
    }

    /// <summary>
    /// Records a seat's first answer to the running question with its timings and points. Taking the room's
    /// row first orders it against the question's end: after the end it is late, before it, it counts.
    /// </summary>
    public Task<(AnswerOutcome outcome, long answered, long expected)> AnswerAsync(string roomId, AnswerRow a) =>
        WriteAsync<(AnswerOutcome, long, long)>(async t =>
    {
        long now = Now;
        int n = await Database.ExecAsync(t.C, t.T, """
            UPDATE rooms SET answered = answered + 1, touched_at = @now WHERE id = @r AND phase = @ph AND question = @q AND deadline_at >= @now
            """, ("@now", now), ("@r", roomId), ("@ph", RoomPhase.Question), ("@q", a.Question));
        if (n == 0)
        {
            var room = await ReadRoomAsync(t.C, t.T, "id = @k", roomId);
            return (room == null ? AnswerOutcome.NotInRoom
                : room.Question == a.Question && (room.Phase != RoomPhase.Question || room.DeadlineAt < now) ? AnswerOutcome.TooLate
                : AnswerOutcome.NotThisQuestion, 0, 0);
        }
        var seat = await Database.ScalarAsync(t.C, t.T, "SELECT first_question FROM room_players WHERE room_id = @r AND seat = @s AND removed = 0", ("@r", roomId), ("@s", a.Seat));
        if (seat == null) return (AnswerOutcome.NotInRoom, 0, 0);
        if (Convert.ToInt64(seat) > a.Question) return (AnswerOutcome.NotThisQuestion, 0, 0);
        int inserted = await Database.ExecAsync(t.C, t.T, """
            INSERT INTO room_answers (room_id, question, seat, choice, correct, points, sent_at, received_at, best_rtt_ms, worst_rtt_ms, claimed_ms, time_ms)
            VALUES (@r, @q, @s, @ch, @ok, @p, @sent, @recv, @best, @worst, @claim, @t) ON CONFLICT (room_id, question, seat) DO NOTHING
            """, ("@r", roomId), ("@q", a.Question), ("@s", a.Seat), ("@ch", a.Choice), ("@ok", a.Correct ? 1 : 0), ("@p", a.Points),
            ("@sent", a.SentAt), ("@recv", a.ReceivedAt), ("@best", a.BestRttMs), ("@worst", a.WorstRttMs), ("@claim", a.ClaimedMs), ("@t", a.TimeMs));
        if (inserted == 0) return (AnswerOutcome.AlreadyAnswered, 0, 0);
        var (answered, expected) = await ProgressAsync(t.C, t.T, roomId, a.Question, now);
        // No event: an answer is the most frequent change of all, and a NOTIFY makes its commit wait its turn
        // behind every other notifying commit. The leader's instance reads the progress itself.
        t.Commit();
        return (AnswerOutcome.Taken, answered, expected);
    });

    /// <summary>Answers to question <paramref name="question"/> from seats still in the room, and how many the room waits for.</summary>
    public async Task<(long answered, long expected)> ProgressAsync(string roomId, int question)
    {
        await using var c = await db.OpenAsync();
        return await ProgressAsync(c, null, roomId, question, Now);
    }

    static async Task<(long, long)> ProgressAsync(DbConnection c, DbTransaction? tx, string roomId, int question, long now)
    {
        long answered = Convert.ToInt64(await Database.ScalarAsync(c, tx, """
            SELECT COUNT(*) FROM room_answers a JOIN room_players p ON p.room_id = a.room_id AND p.seat = a.seat
            WHERE a.room_id = @r AND a.question = @q AND p.removed = 0
            """, ("@r", roomId), ("@q", question)));
        return (answered, await ExpectedAnswersAsync(c, tx, roomId, question, now));
    }

    /// <summary>
    /// Players whose answer to question <paramref name="question"/> the room waits for: seated for it, not removed,
    /// and connected or already answered (one who answered and left still counts among those who answered).
    /// </summary>
    static async Task<long> ExpectedAnswersAsync(DbConnection c, DbTransaction? tx, string roomId, int question, long now) =>
        Convert.ToInt64(await Database.ScalarAsync(c, tx,
            """
            SELECT COUNT(*) FROM room_players p WHERE p.room_id = @r AND p.removed = 0 AND p.first_question <= @q
              AND (p.online_until > @now OR EXISTS (SELECT 1 FROM room_answers a WHERE a.room_id = p.room_id AND a.question = @q AND a.seat = p.seat))
            """,
            ("@r", roomId), ("@q", question), ("@now", now)));

    public Task<bool> RemoveAsync(string roomId, long seat) => WriteAsync(async t =>
    {
        if (await LockAsync(t, roomId, Now) == null) return false;
        if (await Database.ExecAsync(t.C, t.T, "UPDATE room_players SET removed = 1 WHERE room_id = @r AND seat = @s AND removed = 0", ("@r", roomId), ("@s", seat)) == 0)
            return false;
        await Event(t, new RoomEvent(roomId, RoomEvent.Removed, Seat: seat));
        t.Commit();
        return true;
    });

    /// <summary>
    /// Marks the room's leader as connected until <paramref name="until"/> (a lease its instance renews), or gone
    /// with now. With <paramref name="takenBy"/>, that connection has taken the leader's place from any other; with
    /// <paramref name="announce"/>, every instance tells its phones whether the leader is there.
    /// </summary>
    public Task SetLeaderAsync(string roomId, long until, bool announce, string? takenBy = null) => WriteAsync(async t =>
    {
        if (await Database.ExecAsync(t.C, t.T, "UPDATE rooms SET leader_until = @u WHERE id = @r", ("@u", until), ("@r", roomId)) == 0) return false;
        if (takenBy != null) await Event(t, new RoomEvent(roomId, RoomEvent.LeaderTaken, Connection: takenBy));
        if (announce) await Event(t, new RoomEvent(roomId, RoomEvent.LeaderPresence, Count: until > Now ? 1 : 0));
        t.Commit();
        return true;
    });

    /// <summary>Until when the room's leader is held connected (0 for a room gone).</summary>
    public async Task<long> LeaderUntilAsync(string roomId)
    {
        await using var c = await db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, null, "SELECT leader_until FROM rooms WHERE id = @r", ("@r", roomId)) ?? 0L);
    }

    /// <summary>Each seated player with its totals up to and including <paramref name="upTo"/> and what it did in that question.</summary>
    public async Task<List<StandingRow>> StandingsAsync(string roomId, int upTo)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, """
            SELECT p.seat, p.name, p.team, COALESCE(SUM(a.points), 0), COALESCE(SUM(a.correct), 0),
                   COALESCE(SUM(CASE WHEN a.question = @q THEN a.points ELSE 0 END), 0), MAX(CASE WHEN a.question = @q THEN a.choice END),
                   p.online_until, p.first_question
            FROM room_players p LEFT JOIN room_answers a ON a.room_id = p.room_id AND a.seat = p.seat AND a.question <= @q
            WHERE p.room_id = @r AND p.removed = 0
            GROUP BY p.seat, p.name, p.team, p.online_until, p.first_question
            """, ("@r", roomId), ("@q", upTo));
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<StandingRow>();
        long now = Now;
        while (await r.ReadAsync())
            rows.Add(new StandingRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)),
                Convert.ToInt64(r.GetValue(5)), r.IsDBNull(6) ? null : Convert.ToInt32(r.GetValue(6)), r.GetInt64(7) > now, r.GetInt64(8)));
        return rows;
    }

    /// <summary>Every answer of a room, in order: what the points were computed from.</summary>
    public async Task<List<AnswerRow>> AnswersAsync(string roomId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, """
            SELECT question, seat, choice, correct, points, sent_at, received_at, best_rtt_ms, worst_rtt_ms, claimed_ms, time_ms
            FROM room_answers WHERE room_id = @r ORDER BY question, seat
            """, ("@r", roomId));
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<AnswerRow>();
        while (await r.ReadAsync())
            rows.Add(new AnswerRow((int)r.GetInt64(0), r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3) != 0, r.GetInt64(4), r.GetInt64(5), r.GetInt64(6),
                r.GetInt64(7), r.GetInt64(8), r.IsDBNull(9) ? null : r.GetInt64(9), r.GetInt64(10)));
        return rows;
    }

    /// <summary>Questions whose deadline has passed, whichever instance started them.</summary>
    public async Task<List<(string room, int question)>> OverdueAsync()
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, null, "SELECT id, question FROM rooms WHERE phase = @ph AND deadline_at < @now",
            ("@ph", RoomPhase.Question), ("@now", Now));
        await using var r = await cmd.ExecuteReaderAsync();
        var due = new List<(string, int)>();
        while (await r.ReadAsync()) due.Add((r.GetString(0), (int)r.GetInt64(1)));
        return due;
    }

    /// <summary>Deletes finished rooms after a while and rooms left alone for long; their phones are told.</summary>
    public async Task<int> DeleteOldAsync(TimeSpan keepFinished, TimeSpan idle)
    {
        long now = Now;
        var gone = new List<string>();
        await using (var c = await db.OpenAsync())
        await using (var cmd = Database.Command(c, null, "SELECT id FROM rooms WHERE finished_at < @f OR touched_at < @i",
            ("@f", now - (long)keepFinished.TotalMilliseconds), ("@i", now - (long)idle.TotalMilliseconds)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) gone.Add(r.GetString(0));
        foreach (var id in gone) await DeleteAsync(id);
        return gone.Count;
    }

    public async Task<bool> DeleteAsync(string roomId)
    {
        if (!await WriteAsync(async t =>
            {
                if (await Database.ExecAsync(t.C, t.T, "DELETE FROM rooms WHERE id = @r", ("@r", roomId)) == 0) return false;
                await Event(t, new RoomEvent(roomId, RoomEvent.Closed));
                t.Commit();
                return true;
            }))
            return false;
        fixedParts.TryRemove(roomId, out _);
        return true;
    }
}
