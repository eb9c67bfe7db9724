using System.Text.Json;
using BibleQuiz.GameServices.Protocol;

namespace BibleQuiz.Clients.GameServices;

/// <summary>A session kept between runs: for which server, which player, and the bearer token until it expires.</summary>
public sealed record SavedSession(string Server, string PlayerId, string Name, string Token, DateTimeOffset ExpiresAt)
{
    /// <summary>Whether the server's parts are of the shape it issues, so the session can be kept and sent.</summary>
    public bool LooksIssued => Issued.IsToken(Token) && Issued.IsPlayerId(PlayerId) && Name.Length > 0 && !Name.Any(char.IsControl);
}

/// <summary>
/// What was found in the token file: a session to try, or a reason the file cannot be used (it is then to be
/// deleted); and what was mended on the way, for the log.
/// </summary>
public sealed record KeptToken(SavedSession? Session, string? Unusable, string? Mended = null);

/// <summary>
/// The networked client's token in the data folder, readable and writable by the user only (0600 on Unix; a file
/// others can read is tightened, or refused when it cannot be). It is written whole to a new file and renamed
/// over the old one, so a crash leaves the old token or the new. Only a session of the shape the server issues
/// is written or used.
/// </summary>
public sealed class TokenFile(string path)
{
    public string Path { get; } = path;

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The session for that server while it has not expired; no session when there is no file, or it is for
    /// another server or expired; a reason when the file cannot be used at all (not JSON, not a session, a token
    /// of another shape, open to others).
    /// </summary>
    public KeptToken Read(Uri server, DateTimeOffset now)
    {
        byte[] bytes;
        string? mended = null;
        try
        {
            if (!File.Exists(Path)) return new(null, null);
            if (!OperatingSystem.IsWindows())
            {
                var (refused, tightened) = Tighten();
                if (refused != null) return new(null, refused);
                mended = tightened;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(null, $"it cannot be read ({e.Message})"); }
        SavedSession? s;
        try { s = JsonSerializer.Deserialize(bytes, ClientsJson.Default.SavedSession); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { return new(null, "it is not a kept session"); }
        if (s?.Server == null || s.Token == null || s.PlayerId == null || s.Name == null) return new(null, "it is not a kept session");
        if (!s.LooksIssued) return new(null, "it holds a token or player of a shape the server does not issue");
        return new(s.Server == server.AbsoluteUri && s.ExpiresAt > now ? s : null, null, mended);
    }

    /// <summary>Makes the file the user's alone when others may reach it: what was done, or why it is refused.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    (string? refused, string? tightened) Tighten()
    {
        var mode = File.GetUnixFileMode(Path);
        var loose = mode & ~OwnerOnly & (UnixFileMode)0x1FF;
        if (loose == 0) return (null, null);
        string was = Convert.ToString((int)mode & 0x1FF, 8);
        try
        {
            File.SetUnixFileMode(Path, OwnerOnly);
            return (null, $"the token file was open to others ({was}); it is now the user's alone (600)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ($"others may reach it ({was}) and it cannot be made the user's alone ({e.Message})", null);
        }
    }

    public void Write(SavedSession session)
    {
        if (!session.LooksIssued) throw new ArgumentException("only a session as the server issues one is kept", nameof(session));
        var temp = Path + ".new";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var f = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(f, session, ClientsJson.Default.SavedSession);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
