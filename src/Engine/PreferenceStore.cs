using System.Text;
using System.Text.Json;

namespace BibleQuiz.Engine;

/// <summary>The file operations a durable save is made of; tests put a crash between any two.</summary>
public interface IStoreFileSystem
{
    bool Exists(string path);
    byte[] ReadAll(string path);
    /// <summary>Writes the bytes to a new file and flushes them to the disk.</summary>
    void WriteDurably(string path, byte[] data);
    /// <summary>Atomically puts <paramref name="source"/> in place of <paramref name="target"/>.</summary>
    void Replace(string source, string target);
    void Move(string source, string target);
    void Delete(string path);
}

public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static readonly RealStoreFileSystem Instance = new();
    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        // The rename lives in the folder: without flushing it, a power cut can bring the old file back.
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }
    public void Move(string source, string target) => File.Move(source, target);
    public void Delete(string path) => File.Delete(path);
}

/// <summary>
/// The persistent key-value store of 32-bit integers and strings, one key space for both.
/// Values live in memory; <see cref="Save"/> writes them durably: a temporary file is written and
/// flushed, then renamed over the store, so a crash leaves either the old store or the new one.
/// A store file whose content is unusable is kept aside under another name and the game starts empty;
/// one that cannot be read at all (no permission, a folder in its place) is left untouched and never
/// saved over. A save that fails keeps the values in memory and is tried again at the next save;
/// <see cref="Problem"/> says why progress is not being saved.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly IStoreFileSystem fs;
    readonly DebugLog log;

    public PreferenceStore(string? path, DebugLog log, IStoreFileSystem? fileSystem = null)
    {
        this.path = path;
        this.log = log;
        fs = fileSystem ?? RealStoreFileSystem.Instance;
        if (path != null) Load();
    }

    string? readProblem, saveProblem, lastLogged;

    /// <summary>Why progress is not being saved now, or null while it is.</summary>
    public string? Problem => readProblem ?? saveProblem;

    /// <summary>True when the store on disk could not be read, so it is never written over.</summary>
    public bool ReadFailed => readProblem != null;

    public string? FilePath => path;
    /// <summary>How many times the store has been written to storage.</summary>
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The integer under the key, or the default when absent. A string that is a whole number (a store written
    /// by hand or by another build) reads as that number, so the next write does not lose it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) switch
    {
        false => defaultValue,
        _ when v is int i => i,
        _ when v is string s && int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => defaultValue,
    };
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key ?? throw new ArgumentNullException(nameof(key))] = value;
    public void SetString(string key, string value) => values[key ?? throw new ArgumentNullException(nameof(key))] = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Deletes every key. Only a later save makes that durable.</summary>
    public void DeleteAll() => values.Clear();

    public void DeleteKey(string key) => values.Remove(key);

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    /// <summary>
    /// Writes the store; true when it is on disk. A disk that refuses (read-only, full, permissions) does not
    /// throw: the values stay in memory, the failure is logged once per cause, and the next save tries again.
    /// </summary>
    public bool Save()
    {
        SaveCount++;
        if (path == null) return true;
        if (readProblem != null)
        {
            LogOnce($"Preference store '{path}' is not saved: the file there could not be read ({readProblem}), and is left as it is.");
            return false;
        }
        // A name of its own: a stale or foreign temporary file can never be the one renamed into place.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            fs.WriteDurably(temp, Serialize());
            fs.Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (fs.Exists(temp)) fs.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            saveProblem = e.Message;
            // The system's message names this save's own temporary file: the cause is the message without it.
            LogOnce($"Preference store '{path}' not saved ({e.Message}); progress stays in memory and is saved again at the next save.",
                cause: e.GetType().Name + ": " + e.Message.Replace(temp, "<temporary file>", StringComparison.Ordinal));
            return false;
        }
        if (saveProblem != null) log.Write($"Preference store '{path}' saved again.");
        saveProblem = null;
        lastLogged = null;
        return true;
    }

    void LogOnce(string message, string? cause = null)
    {
        cause ??= message;
        if (cause == lastLogged) return;
        lastLogged = cause;
        log.Warn(message);
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        var p = path!;
        // A temporary file left by a crash mid-save is incomplete by definition; the store itself is intact.
        try { if (fs.Exists(p + ".tmp")) fs.Delete(p + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        RemoveStaleTemporaries(p);
        byte[] data;
        try { data = fs.ReadAll(p); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // no store yet: the first game
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It may hold everything the player has: left alone, never saved over, and said.
            readProblem = e.Message;
            log.Warn($"Preference store '{p}' could not be read ({e.Message}); the game starts empty and will not save over it.");
            return;
        }
        if (!TryParse(data, values, out var why))
        {
            values.Clear();
            KeepAside(p, why);
        }
    }

    static bool TryParse(byte[] data, Dictionary<string, object> into, out string why)
    {
        why = "";
        if (data.Length == 0 || data.All(b => b == 0)) { why = "it is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "it holds no object"; return false; }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out var i): into[prop.Name] = i; break;
                    case JsonValueKind.String: into[prop.Name] = prop.Value.GetString()!; break;
                    default: why = $"key '{prop.Name}' holds neither a 32-bit integer nor a string"; return false;
                }
            }
            return true;
        }
        catch (JsonException e) { why = $"it is not valid ({e.Message})"; return false; }
        // A string that is not valid UTF-8 (a torn or foreign file).
        catch (InvalidOperationException e) { why = $"it is not valid text ({e.Message})"; return false; }
    }

    /// <summary>Temporary files of earlier runs (one process per data folder, so none is being written now).</summary>
    void RemoveStaleTemporaries(string p)
    {
        if (fs is not RealStoreFileSystem) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(p))!;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(p) + ".*.tmp")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void KeepAside(string p, string why)
    {
        var aside = $"{p}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; fs.Exists(aside); n++) aside = $"{p}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            fs.Move(p, aside);
            log.Warn($"Preference store '{p}' was unreadable: {why}. Kept it as '{aside}'; starting with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Preference store '{p}' was unreadable: {why}, and could not be moved aside ({e.Message}); starting with an empty store.");
        }
    }
}
