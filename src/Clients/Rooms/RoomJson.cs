/*
 * Holds the JSON shapes a leader exchanges with a room server. RoomService posts a CreateRoomBody
 * over HTTP and reads back a CreatedRoom or a ProblemBody; RoomLeaderSession then sends the small
 * message records over its socket and reads each incoming text as a ServerMessage. Names go out in
 * camel case and null members are left out, so an absent field and a null one read alike. A new
 * root type needs its own JsonSerializable line on RoomJson before it can be serialised.
 */
using System.Text.Json.Serialization;

namespace BibleQuiz.Clients.Rooms;

// The rooms' protocol as the leader speaks it (the server's README describes every message). Serialised by a
// generated context: nothing here is reached by reflection.

internal sealed record CreateRoomBody(List<QuestionBody> Questions, int Seconds, List<string>? Teams, bool ShowText);

internal sealed record QuestionBody(string Text, List<string> Answers, int Right, string Reference, string? Picture);

/// <summary>
/// Every member is nullable because an absent field arrives as null. RoomService.Create rejects the
/// answer unless Code, JoinUrl and LeaderToken are non-empty, while a missing SocketPath falls back
/// to a default path.
/// </summary>
internal sealed record CreatedRoom(string? RoomId, string? Code, string? JoinUrl, string? LeaderToken, string? SocketPath);

/// <summary>
/// Code selects the text shown to the leader; an unreadable body leaves it unknown and the HTTP
/// status is shown instead.
/// </summary>
internal sealed record ProblemBody(string? Code, string? Title);

internal sealed record LeadMessage(string T, string Code, string Token);

internal sealed record PongMessage(string T, long N);

internal sealed record PlainMessage(string T);

internal sealed record RemoveMessage(string T, long Seat);

/// <summary>Any message from the server: one shape with every field a type may carry.</summary>
internal sealed class ServerMessage
{
    public string? T { get; set; }
    public string? Phase { get; set; }
    /// <summary>
    /// -1 marks an absent index, since 0 would look like a real question.
    /// </summary>
    public int Q { get; set; } = -1;
    public int Of { get; set; }
    public long N { get; set; }
    public List<PlayerBody>? Players { get; set; }
    public QuestionViewBody? Question { get; set; }
    public List<StandingBody>? Standings { get; set; }
    public List<TeamBody>? Teams { get; set; }
    // player
    public long Seat { get; set; } = -1;
    public string? Name { get; set; }
    /// <summary>
    /// Null means the message did not carry the field, which the session's Player method tells
    /// apart from 0 or false.
    /// </summary>
    public long? Team { get; set; }
    public bool? Online { get; set; }
    public bool? Removed { get; set; }
    // progress
    public long Answered { get; set; }
    public long Expected { get; set; }
    // error
    public string? Code { get; set; }
    public string? Message { get; set; }
}

internal sealed class PlayerBody
{
    public long Seat { get; set; }
    public string Name { get; set; } = "";
    public long Team { get; set; }
    public bool Online { get; set; }
    public long Points { get; set; }
    public long Right { get; set; }
}

internal sealed class QuestionViewBody
{
    public string Text { get; set; } = "";
    public List<string> Answers { get; set; } = [];
    public string? Picture { get; set; }
    public string Reference { get; set; } = "";
    public int Seconds { get; set; }
    public long RemainingMs { get; set; }
    public long Answered { get; set; }
    public long Expected { get; set; }
    public int? Right { get; set; }
    public List<int>? Counts { get; set; }
}

internal sealed class StandingBody
{
    public int Rank { get; set; }
    public int PreviousRank { get; set; }
    public long Seat { get; set; }
    public string Name { get; set; } = "";
    public long Team { get; set; }
    public long Points { get; set; }
    public long Right { get; set; }
    public long QuestionPoints { get; set; }
    public int? Choice { get; set; }
}

internal sealed class TeamBody
{
    public int Team { get; set; }
    public string Name { get; set; } = "";
    public long Points { get; set; }
    public int Members { get; set; }
    public int Rank { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(CreateRoomBody))]
[JsonSerializable(typeof(CreatedRoom))]
[JsonSerializable(typeof(ProblemBody))]
[JsonSerializable(typeof(LeadMessage))]
[JsonSerializable(typeof(PongMessage))]
[JsonSerializable(typeof(PlainMessage))]
[JsonSerializable(typeof(RemoveMessage))]
[JsonSerializable(typeof(ServerMessage))]
internal sealed partial class RoomJson : JsonSerializerContext;
