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

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);
    public void Move(string source, string target) => File.Move(source, target);
    public void Delete(string path) => File.Delete(path);
}

/// <summary>
/// The persistent key-value store of 32-bit integers and strings, one key space for both.
/// Values live in memory; <see cref="Save"/> writes them durably: a temporary file is written and
/// flushed, then renamed over the store, so a crash leaves either the old store or the new one.
/// A store file that cannot be read is kept aside under another name and the game starts empty.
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

    public string? FilePath => path;
    /// <summary>How many times the store has been written to storage.</summary>
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer under the key, or the default when absent or a string.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key ?? throw new ArgumentNullException(nameof(key))] = value;
    public void SetString(string key, string value) => values[key ?? throw new ArgumentNullException(nameof(key))] = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Deletes every key. Only a later save makes that durable.</summary>
    public void DeleteAll() => values.Clear();

    public void DeleteKey(string key) => values.Remove(key);

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    public void Save()
    {
        SaveCount++;
        if (path == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        fs.WriteDurably(temp, Serialize());
        fs.Replace(temp, path);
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
        try { if (fs.Exists(p + ".tmp")) fs.Delete(p + ".tmp"); } catch (IOException) { }
        if (!fs.Exists(p)) return;
        byte[] data;
        try { data = fs.ReadAll(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(p, $"it could not be read ({e.Message})");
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
    }

    void KeepAside(string p, string why)
    {
        var aside = $"{p}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; fs.Exists(aside); n++) aside = $"{p}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            fs.Move(p, aside);
            log.Write($"Preference store '{p}' was unreadable: {why}. Kept it as '{aside}'; starting with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Preference store '{p}' was unreadable: {why}, and could not be moved aside ({e.Message}); starting with an empty store.");
        }
    }
}
