namespace BibleQuiz.Server.Storage;

/// <summary>
/// The schema, one step per version, the same text for SQLite and PostgreSQL. Types are the common ones
/// (TEXT, BIGINT) but for <c>{bytes}</c> and <c>{serial}</c>, which <see cref="Database.Types"/> spells for each.
/// Times are milliseconds since 1970 (UTC) in BIGINT columns, so neither dialect's date types are needed.
/// </summary>
public static class Schema
{
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE tokens (
            hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE INDEX tokens_by_player ON tokens (player_id);
        CREATE TABLE saved_games (
            player_id TEXT NOT NULL REFERENCES players (id),
            slot TEXT NOT NULL,
            version BIGINT NOT NULL,
            data {bytes} NOT NULL,
            played_ms BIGINT NOT NULL,
            description TEXT NOT NULL,
            modified_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, slot));
        CREATE TABLE saved_game_conflicts (
            id {serial},
            player_id TEXT NOT NULL REFERENCES players (id),
            slot TEXT NOT NULL,
            base_version BIGINT NOT NULL,
            kept_version BIGINT NOT NULL,
            data {bytes} NOT NULL,
            played_ms BIGINT NOT NULL,
            description TEXT NOT NULL,
            at BIGINT NOT NULL);
        CREATE INDEX conflicts_by_slot ON saved_game_conflicts (player_id, slot);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            score BIGINT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX scores_by_rank ON scores (board, score DESC, at, player_id);
        """,
        // How many players hold each best score on each board, kept with every change of a best score: a rank
        // is then a sum over the scores above it, whose number is bounded by the game's scores (multiples of
        // ten up to about twelve thousand), not by the number of players.
        """
        CREATE TABLE score_counts (
            board TEXT NOT NULL,
            score BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (board, score));
        INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score;
        """,
        // Names that look alike are one name for new accounts: name_fold is the folded form, unique. The folding
        // is not SQL, so the rows made before it are folded at start-up (Accounts.FoldNamesAsync); a later change
        // of the folding sets name_fold back to NULL in a step of its own. name_key stays what sign-in finds.
        // rate_counts holds the sign-in counts every instance shares; health_checks the health check's write.
        """
        ALTER TABLE players ADD COLUMN name_fold TEXT;
        CREATE UNIQUE INDEX players_by_fold ON players (name_fold);
        CREATE TABLE rate_counts (
            bucket TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            hits BIGINT NOT NULL,
            PRIMARY KEY (bucket, window_start));
        CREATE INDEX rate_counts_by_expiry ON rate_counts (expires_at);
        CREATE TABLE health_checks (id BIGINT PRIMARY KEY, at BIGINT NOT NULL);
        CREATE INDEX scores_by_player ON scores (player_id);
        """,
        // Rooms of 함께 풀기 (src/Server/Rooms): everything every instance must see of a room, its seats and
        // every answer with the timings its points were computed from.
        """
        CREATE TABLE rooms (
            id TEXT PRIMARY KEY,
            code TEXT NOT NULL UNIQUE,
            leader_hash TEXT NOT NULL,
            options TEXT NOT NULL,
            questions TEXT NOT NULL,
            question_count BIGINT NOT NULL,
            phase TEXT NOT NULL,
            question BIGINT NOT NULL,
            started_at BIGINT NOT NULL,
            deadline_at BIGINT NOT NULL,
            answered BIGINT NOT NULL,
            version BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            touched_at BIGINT NOT NULL,
            finished_at BIGINT);
        CREATE INDEX rooms_by_deadline ON rooms (phase, deadline_at);
        CREATE TABLE room_players (
            room_id TEXT NOT NULL REFERENCES rooms (id) ON DELETE CASCADE,
            seat BIGINT NOT NULL,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL,
            team BIGINT NOT NULL,
            resume_hash TEXT NOT NULL UNIQUE,
            first_question BIGINT NOT NULL,
            removed BIGINT NOT NULL,
            online_until BIGINT NOT NULL,
            joined_at BIGINT NOT NULL,
            PRIMARY KEY (room_id, seat));
        CREATE UNIQUE INDEX room_players_by_name ON room_players (room_id, name_key);
        CREATE TABLE room_answers (
            room_id TEXT NOT NULL REFERENCES rooms (id) ON DELETE CASCADE,
            question BIGINT NOT NULL,
            seat BIGINT NOT NULL,
            choice BIGINT NOT NULL,
            correct BIGINT NOT NULL,
            points BIGINT NOT NULL,
            sent_at BIGINT NOT NULL,
            received_at BIGINT NOT NULL,
            best_rtt_ms BIGINT NOT NULL,
            worst_rtt_ms BIGINT NOT NULL,
            claimed_ms BIGINT,
            time_ms BIGINT NOT NULL,
            PRIMARY KEY (room_id, question, seat));
        """,
        // Until when an instance holds the room's leader connection (a lease, as the seats' online_until), so
        // phones on every instance can be told the leader is away and back.
        """
        ALTER TABLE rooms ADD COLUMN leader_until BIGINT NOT NULL DEFAULT 0;
        """,
    ];
}
