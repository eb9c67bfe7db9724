namespace BibleQuiz.Game.Platform;

/// <summary>
/// A game-services client, as the game needs it: sign-in, a leaderboard and saved games. Every completion
/// is delivered on the engine's main thread, through its main-thread queue, whatever thread the client works on.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Sets the client up with a configuration; throws when it cannot.</summary>
    void Initialize(GameServicesConfiguration configuration);

    /// <summary>The client's own debug logging.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes the client the engine's provider of sign-in, scores and leaderboards.</summary>
    void Activate();

    /// <summary>Starts signing the local player in; the completion receives whether it succeeded.</summary>
    void Authenticate(Action<bool> completion);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's account identifier (empty when signed out).</summary>
    string UserId { get; }

    /// <summary>Posts a score to the leaderboard named by the identifier; the outcome is not reported.</summary>
    void ReportScore(long score, string leaderboardId);

    /// <summary>
    /// Posts a score as the other overload does, then hands the completion the player's standing on that board, or
    /// null when the score did not get there (signed out, no server, refused).
    /// </summary>
    void ReportScore(long score, string leaderboardId, Action<ScoreStanding?> completion);

    /// <summary>Shows the client's own leaderboard screen.</summary>
    void ShowLeaderboardUI();

    /// <summary>Opens the signed-in player's saved game of that name, resolving conflicts automatically.</summary>
    void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    /// <summary>Writes new bytes and metadata to an opened saved game.</summary>
    void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    /// <summary>Reads an opened saved game's bytes (empty for a game never written).</summary>
    void ReadBinaryData(ISavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> completion);
}

/// <summary>
/// What a client may add to an open: whether it is for a save, so the slot's bytes are not fetched only to be
/// written over, and word that a save or load gave up waiting for a sign-in, so the client can say so once.
/// The game's cloud save works the same without it.
/// </summary>
public interface ISavedGamePurpose
{
    /// <summary>As <see cref="IGameServicesClient.OpenWithAutomaticConflictResolution"/>, knowing what the open is for.</summary>
    void Open(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    /// <summary>
    /// An open of a slot that travels with the record (the study records'): its reads and commits ask the player
    /// nothing and show nothing, as the record's save or load before it already did; outcomes go to the log.
    /// </summary>
    void OpenCompanion(string filename, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion);

    /// <summary>A save (or a load) ran out of sign-in attempts and opened nothing.</summary>
    void SignInGaveUp(bool saving);
}

/// <summary>The account as the how-to-play screen shows it, for a client that offers it: who is signed in, signing out, the account's own screen.</summary>
public interface IPlayerAccount
{
    /// <summary>The signed-in player's name; null when signed out.</summary>
    string? PlayerName { get; }

    /// <summary>Signs out on this device; the next sign-in asks again.</summary>
    void SignOut();

    /// <summary>Whether <see cref="ShowAccountUI"/> has a screen to show (the account's password and the like).</summary>
    bool HasAccountScreen { get; }

    void ShowAccountUI();
}

/// <summary>A player's best score on a board and its rank there (1 for the best; equal scores share a rank).</summary>
public sealed record ScoreStanding(long Best, long Rank);

/// <summary>What the client is set up with; saved games are the one option the game asks for.</summary>
public sealed class GameServicesConfiguration
{
    GameServicesConfiguration(bool savedGames) => SavedGamesEnabled = savedGames;

    public bool SavedGamesEnabled { get; }

    public sealed class Builder
    {
        bool savedGames;
        public Builder EnableSavedGames() { savedGames = true; return this; }
        public GameServicesConfiguration Build() => new(savedGames);
    }
}

/// <summary>Where an open reads from.</summary>
public enum DataSource
{
    /// <summary>The client's local copy when it has one, otherwise the service.</summary>
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}

/// <summary>How two versions of a saved game committed from the same base are reconciled.</summary>
public enum ConflictResolutionStrategy
{
    /// <summary>The version with the longer played time is kept; the other is kept aside, not lost.</summary>
    UseLongestPlaytime,
}

/// <summary>The outcome of a saved-game request; the game tells only success from the rest, and logs its name.</summary>
public enum SavedGameRequestStatus
{
    Success,
    AuthenticationError,
    BadInputError,
    TimeoutError,
    InternalError,
    /// <summary>The player answered the client's question with 취소.</summary>
    Cancelled,
}

/// <summary>An opened saved game.</summary>
public interface ISavedGameMetadata
{
    string Filename { get; }
    /// <summary>The played time stored with the version that was opened (zero for a game never written).</summary>
    TimeSpan TotalTimePlayed { get; }
    string Description { get; }
}

/// <summary>The metadata written with a commit.</summary>
public sealed record SavedGameMetadataUpdate(TimeSpan PlayedTime, string Description);
