using System.Buffers.Binary;
using System.Text;
using System.Xml;

namespace BibleQuiz.Engine;

public enum TextureKind { Png, Svg }

/// <summary>
/// A picture resource: its file's bytes and intrinsic size. The desktop host turns it into GPU
/// textures (an SVG is rasterised at the size it is drawn); headless runs never decode pixels.
/// </summary>
public sealed class Texture
{
    public Texture(string path, TextureKind kind, byte[] data, int width, int height)
    {
        Path = path; Kind = kind; Data = data; Width = width; Height = height;
    }

    public string Path { get; }
    public TextureKind Kind { get; }
    public byte[] Data { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Whatever the host keeps for drawing it.</summary>
    public object? HostData { get; set; }

    /// <summary>Reads the header of a PNG or SVG file; null when the bytes are neither.</summary>
    public static Texture? Probe(string path, byte[] data, string extension)
    {
        switch (extension)
        {
            case ".png":
                // Signature, then the IHDR chunk with width and height.
                ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
                if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(sig) || Encoding.ASCII.GetString(data, 12, 4) != "IHDR") return null;
                int w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
                return w > 0 && h > 0 ? new Texture(path, TextureKind.Png, data, w, h) : null;
            case ".svg":
                return ProbeSvg(path, data);
            default:
                return null;
        }
    }

    static Texture? ProbeSvg(string path, byte[] data)
    {
        try
        {
            // Ignore, not Prohibit: editors write a DOCTYPE line into ordinary SVG files. Its entities are
            // still never expanded (a file that uses them is refused) and nothing is fetched.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(data), settings);
            reader.MoveToContent();
            if (reader.LocalName != "svg") return null;
            float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
            var vb = reader.GetAttribute("viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if ((w <= 0 || h <= 0) && vb is { Length: 4 })
            {
                w = float.Parse(vb[2], System.Globalization.CultureInfo.InvariantCulture);
                h = float.Parse(vb[3], System.Globalization.CultureInfo.InvariantCulture);
            }
            if (w <= 0 || h <= 0) { w = 100; h = 100; }
            // Read to the end so a truncated or malformed file is refused here, not at drawing time.
            while (reader.Read()) { }
            return new Texture(path, TextureKind.Svg, data, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
        catch (Exception e) when (e is XmlException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    static float Length(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px")) s = s[..^2];
        return float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

/// <summary>
/// Packaged resources by path without extension ("CSV/Matthew01" finds "CSV/Matthew01.csv"),
/// searched in each content root in turn. A load of the wrong kind, or of nothing, gives null.
/// </summary>
public sealed class ResourceStore
{
    static readonly string[] TextExtensions = [".csv", ".txt", ".json"];
    static readonly string[] TextureExtensions = [".png", ".svg"];
    static readonly string[] AudioExtensions = [".wav"];

    readonly List<string> roots;
    readonly DebugLog log;

    public ResourceStore(IEnumerable<string> roots, DebugLog log)
    {
        this.roots = roots.Select(FullRoot).ToList();
        this.log = log;
    }

    public IReadOnlyList<string> Roots => roots;

    /// <summary>Adds a folder searched before the others (authors' and tests' content).</summary>
    public void AddRootFirst(string folder) => roots.Insert(0, FullRoot(folder));

    // "Content/" and "Content" are the same root; a kept separator would fail the containment check in Find.
    static string FullRoot(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    public string? LoadText(string path)
    {
        var file = Find(path, TextExtensions);
        if (file == null) return null;
        try { return File.ReadAllText(file, new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"Resource '{path}' unreadable: {e.Message}"); return null; }
    }

    public Texture? LoadTexture(string path)
    {
        var file = Find(path, TextureExtensions);
        if (file == null) return null;
        try { return Texture.Probe(path, File.ReadAllBytes(file), Path.GetExtension(file).ToLowerInvariant()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public AudioClip? LoadAudio(string path)
    {
        var file = Find(path, AudioExtensions);
        if (file == null) return null;
        try { return AudioClip.FromWav(path, File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or FormatException)
        {
            log.Warn($"Audio '{path}' unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file for a resource path, or null. A path that would leave a content root finds nothing there, and
    /// the next root is searched: a symbolic link inside a root that points outside it is followed to its real
    /// place and refused, and a content root such as "/" cannot stand in for the built-in content.
    /// </summary>
    public string? Find(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        // A resource name never climbs: "a/../b" would resolve differently from root to root.
        if (path.Split('/', '\\').Contains("..")) return null;
        foreach (var root in roots)
        {
            var baseFile = Path.GetFullPath(Path.Combine(root, path));
            if (!Inside(baseFile, root)) continue;
            foreach (var ext in extensions)
            {
                var f = baseFile + ext;
                if (!File.Exists(f)) continue;
                if (RealPath(f) is { } real && RealPath(root) is { } realRoot && Inside(real, realRoot)) return f;
                log.Warn($"Resource '{path}' in '{root}' leads outside it and is not used.");
                break;
            }
        }
        return null;
    }

    static bool Inside(string file, string root) =>
        file.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link on the way resolved, or null when a link cannot be followed.</summary>
    internal static string? RealPath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetPathRoot(full)!;
            var current = root;
            var parts = new Queue<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
            for (int hops = 0; parts.TryDequeue(out var part);)
            {
                var next = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget is { } target)
                {
                    if (++hops > 40) return null;
                    var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                    // Resolve the target itself too: start again from its root with what is left after it.
                    var rest = parts.ToArray();
                    var rroot = Path.GetPathRoot(resolved)!;
                    parts = new Queue<string>(resolved[rroot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
                    current = rroot;
                    continue;
                }
                current = next;
            }
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
