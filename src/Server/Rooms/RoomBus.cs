using System.Data;
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Serialization;
using BibleQuiz.Server.Storage;
using Npgsql;

namespace BibleQuiz.Server.Rooms;

/// <summary>
/// Something that happened in a room, for every instance with a connection in it. Small on purpose (a
/// notification carries at most 8,000 bytes): a change of phase names only the room's new version, and each
/// instance reads the state itself from the database.
/// </summary>
public sealed record RoomEvent(
    [property: JsonPropertyName("r")] string Room,
    [property: JsonPropertyName("k")] string Kind,
    [property: JsonPropertyName("v")] long Version = 0,
    [property: JsonPropertyName("s")] long Seat = -1,
    [property: JsonPropertyName("n")] long Count = 0,
    [property: JsonPropertyName("c")] string? Connection = null,
    [property: JsonPropertyName("d")] string? Name = null,
    [property: JsonPropertyName("t")] long Team = 0)
{
    public const string State = "state", Joined = "joined", Presence = "presence",
        Removed = "removed", SeatTaken = "seat", LeaderTaken = "leader", LeaderPresence = "leaderpresence", Closed = "closed";
}

/// <summary>
/// Carries room events between instances. On PostgreSQL, NOTIFY inside the transaction that made the change:
/// delivered to every listening instance, this one too, only when that transaction commits, so no instance
/// hears of a state it cannot read yet. On SQLite (one machine, one instance) the events go straight to this
/// instance once the transaction has committed.
/// </summary>
public sealed class RoomBus(Database db, ILogger<RoomBus> log) : IAsyncDisposable
{
    const string Channel = "bq_rooms";
    readonly CancellationTokenSource stop = new();
    Task? listening;

    /// <summary>Every event of every room, on a worker thread; the handler must not block.</summary>
    public event Action<RoomEvent>? Received;

    /// <summary>After the listener had to reconnect: notifications may have been missed, so every room is read again.</summary>
    public event Action? Resynced;

    public bool Shared => db.Dialect == Dialect.Postgres;

    readonly TaskCompletionSource listeningStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts listening; returns once the first LISTEN is in place, so no event of this instance's first moments is missed.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        if (!Shared) return;
        listening = Task.Run(() => ListenAsync(stop.Token));
        await listeningStarted.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
    }

    /// <summary>Sends an event with the unit of writes: delivered once it is committed, and never when it is not.</summary>
    public async Task AddAsync(WriteTx w, RoomEvent e)
    {
        if (!Shared)
        {
            w.AfterCommit(() => Deliver(e));
            return;
        }
        await Database.ExecAsync(w.C, w.T, "SELECT pg_notify(@ch, @p)", ("@ch", Channel), ("@p", JsonSerializer.Serialize(e)));
    }

    void Deliver(RoomEvent e)
    {
        try { Received?.Invoke(e); }
        catch (Exception ex) { log.LogError(ex, "A room event could not be handled"); }
    }

    async Task ListenAsync(CancellationToken ct)
    {
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = (NpgsqlConnection)await db.OpenAsync(ct);
                c.Notification += (_, n) =>
                {
                    RoomEvent? e = null;
                    try { e = JsonSerializer.Deserialize<RoomEvent>(n.Payload); }
                    catch (JsonException) { log.LogWarning("A room notification could not be read"); }
                    if (e != null) Deliver(e);
                };
                try
                {
                    await Database.ExecAsync(c, null, "LISTEN " + Channel);
                    listeningStarted.TrySetResult();
                    if (!first) Resynced?.Invoke();
                    first = false;
                    while (!ct.IsCancellationRequested) await c.WaitAsync(TimeSpan.FromSeconds(30), ct);
                }
                finally
                {
                    // The pool does not reset the connections given back to it: this one stops listening first.
                    if (c.FullState == ConnectionState.Open)
                        try { await Database.ExecAsync(c, null, "UNLISTEN *"); }
                        catch (Exception e) when (e is DbException or IOException or InvalidOperationException or TimeoutException) { }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("Room notifications lost ({Error}); listening again", e.Message);
                first = false;
                try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (listening != null) try { await listening; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
