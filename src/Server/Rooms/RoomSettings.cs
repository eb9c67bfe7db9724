namespace BibleQuiz.Server.Rooms;

/// <summary>The rooms' limits and times, from the <c>Rooms:</c> section of the server's settings.</summary>
public sealed record RoomSettings
{
    /// <summary>Players a room holds (removed players do not count).</summary>
    public int MaxPlayers { get; init; } = 200;
    /// <summary>Rooms not yet deleted, on the whole database.</summary>
    public int MaxRooms { get; init; } = 1000;
    public int MaxQuestions { get; init; } = 100;
    /// <summary>The largest WebSocket message either side may send; a larger one closes the connection.</summary>
    public int MaxMessageBytes { get; init; } = 4096;
    /// <summary>Messages one connection may send per second, on average over a few seconds.</summary>
    public int MessagesPerSecond { get; init; } = 20;
    /// <summary>Joins and page loads naming a room that does not exist, per address and minute; past it every code is refused for the minute.</summary>
    public int CodeGuessesPerAddressPerMinute { get; init; } = 20;
    public int CreatePerAddressPerMinute { get; init; } = 10;
    /// <summary>How long after the deadline of the phones' countdown an answer is still taken, for the delivery of the question.</summary>
    public TimeSpan AnswerGrace { get; init; } = TimeSpan.FromMilliseconds(1000);
    /// <summary>A finished room is deleted this long after its end.</summary>
    public TimeSpan KeepFinished { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>A room nothing has happened in for this long is deleted.</summary>
    public TimeSpan IdleLifetime { get; init; } = TimeSpan.FromHours(3);
    /// <summary>The address phones open, such as <c>https://quiz.example.org</c>; by default the one the room was created through.</summary>
    public string? PublicUrl { get; init; }

    public static RoomSettings From(IConfiguration c)
    {
        var d = new RoomSettings();
        var s = c.GetSection("Rooms");
        return new RoomSettings
        {
            MaxPlayers = s.GetValue("MaxPlayers", d.MaxPlayers),
            MaxRooms = s.GetValue("MaxRooms", d.MaxRooms),
            MaxQuestions = s.GetValue("MaxQuestions", d.MaxQuestions),
            MaxMessageBytes = s.GetValue("MaxMessageBytes", d.MaxMessageBytes),
            MessagesPerSecond = s.GetValue("MessagesPerSecond", d.MessagesPerSecond),
            CodeGuessesPerAddressPerMinute = s.GetValue("CodeGuessesPerAddressPerMinute", d.CodeGuessesPerAddressPerMinute),
            CreatePerAddressPerMinute = s.GetValue("CreatePerAddressPerMinute", d.CreatePerAddressPerMinute),
            AnswerGrace = TimeSpan.FromMilliseconds(s.GetValue("AnswerGraceMs", d.AnswerGrace.TotalMilliseconds)),
            KeepFinished = TimeSpan.FromMinutes(s.GetValue("KeepFinishedMinutes", d.KeepFinished.TotalMinutes)),
            IdleLifetime = TimeSpan.FromMinutes(s.GetValue("IdleMinutes", d.IdleLifetime.TotalMinutes)),
            PublicUrl = s["PublicUrl"] is { Length: > 0 } url ? url.TrimEnd('/') : null,
        };
    }
}
