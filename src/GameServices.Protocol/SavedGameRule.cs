namespace BibleQuiz.GameServices.Protocol;

/// <summary>Which version a commit leaves in the conflict table beside the current one.</summary>
public enum KeptAside { None, Current, Incoming }

/// <summary>
/// How a commit ends: <see cref="CommitOutcome"/>'s word, the slot's current version afterwards, and what is kept
/// aside. A version kept aside is recorded with <see cref="AsideBase"/> as the version it was made from and
/// <see cref="Version"/> as the version that stayed or took its place.
/// </summary>
public sealed record CommitDecision(string Outcome, long Version, KeptAside Aside, long AsideBase);

/// <summary>
/// The one rule for a saved-game slot, used by the embedded store and by the server alike, so a slot behaves the
/// same wherever it lives. A slot never written is version 0 with no played time and no bytes, and that is what
/// reading it gives; otherwise a read gives its current version.
/// </summary>
public static class SavedGameRule
{
    public const long Unwritten = 0;

    /// <summary>
    /// A commit made from <paramref name="baseVersion"/> onto a slot now at <paramref name="currentVersion"/>
    /// (0 when never written): null when the base is one the slot never had, which only a confused client sends,
    /// and nothing is written. At the current version it is simply the next one. Behind it, the longer played
    /// time is current and the other is kept aside; an equal played time keeps the version already there.
    /// </summary>
    public static CommitDecision? Commit(long currentVersion, long currentPlayedMs, long baseVersion, long playedMs)
    {
        if (baseVersion < 0 || baseVersion > currentVersion) return null;
        if (baseVersion == currentVersion) return new(CommitOutcome.Written, currentVersion + 1, KeptAside.None, 0);
        return playedMs > currentPlayedMs
            ? new(CommitOutcome.Won, currentVersion + 1, KeptAside.Current, currentVersion)
            : new(CommitOutcome.Kept, currentVersion, KeptAside.Incoming, baseVersion);
    }
}
