using BibleQuiz.Clients.GameServices;

// Usage: StoreProbe DB PLAYER SLOT PLAYED_MS BARRIER
// Opens the slot, says "opened", waits for the barrier file to appear, commits, prints the version it ended with.
var (db, player, slot, played, barrier) = (args[0], args[1], args[2], long.Parse(args[3]), args[4]);
var store = new LocalStore(db);
var opened = store.Open(player, slot);
Console.WriteLine($"opened {opened.Version}");
Console.Out.Flush();
while (!File.Exists(barrier)) Thread.Sleep(1);
var current = store.Commit(player, slot, opened.Version, System.Text.Encoding.UTF8.GetBytes($"from {played}"), TimeSpan.FromMilliseconds(played), $"probe {played}");
Console.WriteLine($"current {current.Version} {current.Played.TotalMilliseconds}");
