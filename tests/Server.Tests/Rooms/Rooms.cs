/*
 * Creates rooms over the HTTP API and connects leaders and players to them for the room tests.
 * CreateAsync returns the room's code and leader token, which LeadAsync and JoinAsync then send as
 * the first message on a new socket. Both read the welcome before returning, so a test starts with
 * a client that is already admitted and must dispose it.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace BibleQuiz.Server.Tests.Rooms;

/// <summary>Rooms made the way a leader makes them, and the questions the tests play.</summary>
public static class Rooms
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Five questions whose right answers are in slots 2, 0, 3, 1, 2.</summary>
    public static object[] Questions(int count = 5) => Enumerable.Range(0, count).Select(i => (object)new
    {
        text = $"{i + 1}번 문제: 다윗이 이긴 사람은 누구인가요?",
        answers = new[] { $"사울{i}", $"요나단{i}", $"골리앗{i}", $"압살롬{i}" },
        right = Right(i),
        reference = "삼상 17:50",
        picture = i == 0 ? "Images/Brenvik/q01.svg" : null,
    }).ToArray();

    /// <summary>
    /// The pattern repeats after five, so question 5 has slot 2 again. Questions builds from it, so
    /// tests can work out right and wrong choices without asking the server.
    /// </summary>
    public static int Right(int question) => new[] { 2, 0, 3, 1, 2 }[question % 5];

    public sealed record Made(string RoomId, string Code, string JoinUrl, string LeaderToken, string SocketPath);

    public static async Task<Made> CreateAsync(HttpClient http, int seconds = 20, string[]? teams = null, bool showText = true, int questions = 5)
    {
        using var r = await http.PostAsJsonAsync("/api/rooms", new { questions = Questions(questions), seconds, teams, showText }, Json);
        // Puts the status and body in the exception, so a refused creation shows its reason.
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"create: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<Made>(Json))!;
    }

    public static async Task<RoomClient> LeadAsync(Uri server, Made room)
    {
        var c = await RoomClient.ConnectAsync(server, new { t = "lead", code = room.Code, token = room.LeaderToken });
        await c.NextAsync("welcome");
        return c;
    }

    public static async Task<(RoomClient client, JsonElement welcome)> JoinAsync(Uri server, Made room, string name, int? team = null)
    {
        var c = await RoomClient.ConnectAsync(server, new { t = "join", code = room.Code, name, team });
        return (c, await c.NextAsync("welcome"));
    }
}
