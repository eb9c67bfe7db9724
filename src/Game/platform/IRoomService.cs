namespace BibleQuiz.Game.Platform;

/// <summary>Where a room of 함께 풀기 is hosted: the game's own server on this computer, or the game-services server.</summary>
public enum RoomHosting { ThisComputer, GameServer }

/// <summary>One question as the room plays it; <see cref="Picture"/> is the game's resource path, shown on the big screen only.</summary>
public sealed record RoomQuestion(string Text, IReadOnlyList<string> Answers, int Right, string Reference, string? Picture);

/// <summary>What the leader chose on the setup screen.</summary>
public sealed record RoomPlan(IReadOnlyList<RoomQuestion> Questions, int Seconds, IReadOnlyList<string> Teams, bool ShowText, RoomHosting Hosting);

/// <summary>
/// Rooms of 함께 풀기 as the game leads them: made on a server (started here, or the game-services one), then run
/// from the big screen over a connection of the session's own. Completions come on the engine's main thread.
/// </summary>
public interface IRoomService
{
    /// <summary>Whether 게임 서버에서 can be offered: a game-services server is set.</summary>
    bool HasGameServer { get; }

    /// <summary>
    /// Makes a room and connects to it as its leader; <paramref name="done"/> gets the session, or null and a
    /// Korean sentence for the screen saying why not (no network a phone could reach, the server not answering...).
    /// </summary>
    void Open(RoomPlan plan, Action<IRoomSession?, string?> done);
}

/// <summary>The leader's connection: reconnecting keeps the room, with its players and points.</summary>
public enum RoomLink { Connecting, Connected, Reconnecting, Closed }

/// <summary>
/// One room as its leader runs it. Its state changes only on the main thread, as the server's messages arrive;
/// <see cref="Version"/> moves on with each change, for a screen to redraw from.
/// </summary>
public interface IRoomSession
{
    string Code { get; }
    /// <summary>What phones open (the QR code's address): never a loopback address unless a setting asked for one.</summary>
    string JoinUrl { get; }
    RoomHosting Hosting { get; }
    RoomLink Link { get; }
    RoomState State { get; }
    long Version { get; }
    /// <summary>The server's latest refusal, in Korean, or why the room was lost; null when there is none.</summary>
    string? Problem { get; }

    /// <summary>The next question starts (from the lobby or a reveal).</summary>
    void Start();
    /// <summary>The running question ends now, before its deadline.</summary>
    void EndQuestion();
    /// <summary>The final standings.</summary>
    void Finish();
    void Remove(long seat);
    /// <summary>Ends the room: deleted on the server (the phones are told), the connection closed, a server started here stopped. Returns at once.</summary>
    void Close();
}

/// <summary>A room's phase, as the server names it.</summary>
public static class RoomPhase
{
    public const string Lobby = "lobby", Question = "question", Reveal = "reveal", Final = "final";
}

public sealed record RoomPlayer(long Seat, string Name, long Team, bool Online, long Points, long Right);

/// <summary>A player's place: its rank now and before the last question, its points, and what it chose in that question (from the reveal on).</summary>
public sealed record RoomStanding(int Rank, int PreviousRank, long Seat, string Name, long Team, long Points, long Right, long QuestionPoints, int? Choice);

public sealed record RoomTeam(int Team, string Name, long Points, int Members, int Rank);

/// <summary>The running or revealed question as the big screen shows it; <see cref="Right"/> and <see cref="Counts"/> from the reveal on.</summary>
public sealed record RoomQuestionView(string Text, IReadOnlyList<string> Answers, string? Picture, string Reference, int Seconds,
    long RemainingMs, long Answered, long Expected, int? Right, IReadOnlyList<int>? Counts);

/// <summary>
/// The whole room as the leader last heard it. <see cref="RemainingAt"/> is the <see cref="System.Diagnostics.Stopwatch"/>
/// timestamp at which <see cref="RoomQuestionView.RemainingMs"/> was true, so a countdown runs on from it.
/// </summary>
public sealed record RoomState(string Phase, int Question, int Of, IReadOnlyList<RoomPlayer> Players, RoomQuestionView? Current,
    IReadOnlyList<RoomStanding> Standings, IReadOnlyList<RoomTeam> Teams, long RemainingAt)
{
    public static readonly RoomState Empty = new(RoomPhase.Lobby, -1, 0, [], null, [], [], 0);
}
