using System.Text.Json;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A session kept between runs: for which server, which player, and the bearer token until it expires.</summary>
public sealed record SavedSession(string Server, string PlayerId, string Name, string Token, DateTimeOffset ExpiresAt);

/// <summary>
/// The networked client's token in the data folder, readable and writable by the user only (0600 on Unix).
/// It is written whole to a new file and renamed over the old one, so a crash leaves the old token or the new.
/// </summary>
public sealed class TokenFile(string path)
{
    public string Path { get; } = path;

    /// <summary>The session for that server while it has not expired; null when there is none or it cannot be read.</summary>
    public SavedSession? Read(Uri server, DateTimeOffset now)
    {
        try
        {
            var s = JsonSerializer.Deserialize<SavedSession>(File.ReadAllBytes(Path));
            return s != null && s.Server == server.AbsoluteUri && s.ExpiresAt > now && s.Token.Length > 0 && s.PlayerId.Length > 0 ? s : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { return null; }
    }

    public void Write(SavedSession session)
    {
        var temp = Path + ".new";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(f, session);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
