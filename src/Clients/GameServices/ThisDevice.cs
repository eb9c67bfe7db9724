using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BibleQuiz.Clients.GameServices;

/// <summary>
/// The data folder as a device of the game services: a random identifier of its own, shown to the player as the
/// machine's host name and the folder's creation date, so two folders on one machine are two devices. Kept in
/// the folder with what the clients remember there: the profile last signed in (the embedded client) and, for
/// each saved game, the version last saved or loaded here, which a commit may replace without asking.
/// Read once, when the client is made; written whole to a new file renamed over the old, on worker threads, the
/// first time there is something to remember.
/// </summary>
public sealed class ThisDevice
{
    internal sealed record Stored(string Id, string Host, string FolderMade, string? LastProfile, Dictionary<string, long>? Synced);

    readonly string path;
    readonly object gate = new(), writing = new();
    string? lastProfile;
    readonly Dictionary<string, long> synced;

    public string Id { get; }
    public string Host { get; }
    public DateOnly FolderMade { get; }

    ThisDevice(string path, Stored s)
    {
        this.path = path;
        (Id, Host, lastProfile) = (s.Id, s.Host, s.LastProfile);
        FolderMade = DateOnly.ParseExact(s.FolderMade, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        synced = s.Synced ?? new();
    }

    /// <summary>The device kept at <paramref name="path"/>; a new one when there is none or it cannot be read.</summary>
    public static ThisDevice At(string path)
    {
        try
        {
            if (JsonSerializer.Deserialize(File.ReadAllBytes(path), ClientsJson.Default.Stored) is { } s && IsId(s.Id) && s.Host is { Length: > 0 } &&
                DateOnly.TryParseExact(s.FolderMade, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                return new ThisDevice(path, s with { Host = HostName(s.Host) });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { }
        return new ThisDevice(path, new Stored(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
            HostName(Environment.MachineName), FolderCreated(Path.GetDirectoryName(Path.GetFullPath(path))!).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), null, null));
    }

    static bool IsId(string? s) => s is { Length: 16 } && s.All(char.IsAsciiHexDigitLower);

    /// <summary>The machine's name as shown and stamped: letters, digits and <c>. _ -</c>, at most 40 of them.</summary>
    public static string HostName(string? raw)
    {
        var b = new StringBuilder();
        foreach (var c in (raw ?? "").Trim())
        {
            if (b.Length == 40) break;
            b.Append(char.IsLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '-');
        }
        return b.Length > 0 ? b.ToString() : "기기";
    }

    static DateOnly FolderCreated(string folder)
    {
        var today = DateOnly.FromDateTime(DateTime.Now);
        try
        {
            var made = DateOnly.FromDateTime(Directory.GetCreationTime(folder));
            // A file system that keeps no creation time answers with an epoch or nonsense.
            return made.Year >= 2000 && made <= today ? made : today;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return today; }
    }

    /// <summary>The player's words for this device: its host name and when its folder was made.</summary>
    public string Shown => Describe(Host, FolderMade);

    public static string Describe(string host, DateOnly folderMade) =>
        $"{host} ({folderMade.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}에 만든 폴더)";

    public string? LastProfile
    {
        get { lock (gate) return lastProfile; }
    }

    /// <summary>Remembers the profile signed in (null after signing out) at once; <see cref="Save"/> keeps it.</summary>
    public void SetLastProfile(string? id)
    {
        lock (gate) lastProfile = id;
    }

    /// <summary>The version of a saved game last saved or loaded here, or null.</summary>
    public long? SyncedVersion(string key)
    {
        lock (gate) return synced.TryGetValue(key, out var v) ? v : null;
    }

    public void SetSynced(string key, long version)
    {
        lock (gate) synced[key] = version;
    }

    /// <summary>
    /// Writes the file, on a worker; a failure leaves the old one, which only makes the next commit ask once more
    /// or the next sign-in show its screen.
    /// </summary>
    public void Save()
    {
        // One write at a time, each of what is known when it starts, so a later change is never undone by an earlier write.
        lock (writing)
        {
            byte[] bytes;
            lock (gate) bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(Id, Host, FolderMade.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), lastProfile, new(synced)), ClientsJson.Default.Stored);
            var temp = path + ".new";
            try
            {
                using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
                {
                    f.Write(bytes);
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
