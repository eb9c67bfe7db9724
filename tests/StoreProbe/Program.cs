using BibleQuiz.Clients.GameServices;

// Usage: StoreProbe DB PLAYER SLOT PLAYED_MS BARRIER
//   Opens the slot, says "opened", waits for the barrier file to appear, commits, prints the version it ended with.
// Usage: StoreProbe DB PLAYER SLOT --loop
//   Commits one growing save after another until killed, printing "committed VERSION" once each has returned.
//   Each save's bytes are its played milliseconds (8 bytes) then 48 KiB of one byte taken from them, so a reader
//   can tell a whole save from a torn one.
var (db, player, slot) = (args[0], args[1], args[2]);
var store = new LocalStore(db);
if (args[3] == "--loop")
{
    var opened = store.Open(player, slot);
    long version = opened.Version, played = (long)opened.Played.TotalMilliseconds;
    while (true)
    {
        played += 1000;
        var data = new byte[8 + 48 * 1024];
        BitConverter.TryWriteBytes(data, played);
        data.AsSpan(8).Fill((byte)(played / 1000));
        version = store.Commit(player, slot, version, data, TimeSpan.FromMilliseconds(played), $"probe {played}")!.Current.Version;
        Console.WriteLine($"committed {version}");
        Console.Out.Flush();
    }
}
var (playedMs, barrier) = (long.Parse(args[3]), args[4]);
var first = store.Open(player, slot);
Console.WriteLine($"opened {first.Version}");
Console.Out.Flush();
while (!File.Exists(barrier)) Thread.Sleep(1);
var current = store.Commit(player, slot, first.Version, System.Text.Encoding.UTF8.GetBytes($"from {playedMs}"), TimeSpan.FromMilliseconds(playedMs), $"probe {playedMs}")!.Current;
Console.WriteLine($"current {current.Version} {current.Played.TotalMilliseconds}");
