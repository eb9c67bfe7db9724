namespace BibleQuiz.GameServices.Protocol;

// The JSON bodies of the game-services API (camelCase on the wire).

public sealed record Credentials(string? Name, string? Password);

/// <summary>A signed-in session: the bearer token is shown once, here, and stored only as a hash.</summary>
public sealed record SessionAnswer(string PlayerId, string Name, string Token, DateTimeOffset ExpiresAt);

public sealed record PlayerAnswer(string PlayerId, string Name);

/// <summary>
/// A saved game's current version; version 0 with no bytes for a slot never written. Opened to save over it
/// (<c>?data=false</c>), the bytes are left out (null).
/// </summary>
public sealed record SavedGameAnswer(string Slot, long Version, long PlayedMs, string Description, byte[]? Data);

/// <summary>A new version of a slot, written over the version it was opened at.</summary>
public sealed record CommitRequest(long BaseVersion, long PlayedMs, string? Description, byte[]? Data);

/// <summary>How a commit ended.</summary>
public static class CommitOutcome
{
    /// <summary>The slot was still at the base version: the commit is the new version.</summary>
    public const string Written = "written";
    /// <summary>Another commit came first, but this one has the longer played time: it is the new version, the other is kept aside.</summary>
    public const string Won = "won";
    /// <summary>Another commit came first with at least as long a played time: it stays, this one is kept aside.</summary>
    public const string Kept = "kept";
}

/// <summary>The slot's current version after a commit (without its bytes) and how the commit ended.</summary>
public sealed record CommitAnswer(string Slot, long Version, long PlayedMs, string Description, string Outcome);

public sealed record ScoreRequest(long Score);

public sealed record ScoreAnswer(long Best, long Rank);

public sealed record StandingAnswer(long Rank, string Name, long Score);

public sealed record LeaderboardAnswer(IReadOnlyList<StandingAnswer> Top, StandingAnswer? Mine);

/// <summary>A new password for the signed-in player; every other token of the player ends with it.</summary>
public sealed record PasswordChangeRequest(string? CurrentPassword, string? NewPassword);

/// <summary>Deleting the signed-in player's account (its saved games, scores and tokens), confirmed by its password.</summary>
public sealed record AccountDeleteRequest(string? Password);
