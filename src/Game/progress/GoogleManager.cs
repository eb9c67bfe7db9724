using System.Collections;
using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Platform;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// Signs the player in to the game-services account, posts the survival score to the leaderboard on every
/// successful sign-in, shows the leaderboard, and saves the progress record to the player's cloud slot or
/// loads it back. Every outcome goes to the debug log only; the game shows nothing of its own.
/// </summary>
public sealed class GoogleManager : Component
{
    /// <summary>Seconds between two sign-in attempts of a save or load, on scaled time.</summary>
    public const double LoginRetryCoolTime = 2.0;

    // The client's state lives with the running engine; these members forward to it.
    static GameServicesState State => GameState.Current.GameServices;

    /// <summary>True once the client has been configured and activated; for the life of the engine.</summary>
    public static bool Inition
    {
        get => State.Inition;
        set => State.Inition = value;
    }

    static void Log(string message) => GameEngine.Current.Log.Write(message);

    /// <summary>Configures and activates the client once, then starts a sign-in. A failure is logged and tried again next time.</summary>
    public static void Init()
    {
        var state = State;
        if (state.Inition) return;
        try
        {
            var client = state.Client ?? throw new InvalidOperationException("no game-services client");
            client.Initialize(new GameServicesConfiguration.Builder().EnableSavedGames().Build());
            client.DebugLogEnabled = true;
            client.Activate();
            state.Inition = true;
            Login();
        }
        catch (Exception e)
        {
            Log(e.Message);
        }
    }

    /// <summary>Starts a sign-in; a successful one posts the survival score.</summary>
    public static void Login()
    {
        Log("Login");
        var state = State;
        if (state.Client is not { } client)
        {
            Log("Google Login Fail");
            return;
        }
        client.Authenticate(success =>
        {
            if (!success)
            {
                Log("Google Login Fail");
                return;
            }
            client.ReportScore(PlayerData.GetSurvivalScore(), state.LeaderboardId);
        });
    }

    public static bool CheckLogin() => State.Client is { IsAuthenticated: true };

    /// <summary>Shows the board when signed in; otherwise starts a sign-in and shows nothing.</summary>
    public static void ShowLeaderBoard()
    {
        if (CheckLogin()) State.Client!.ShowLeaderboardUI();
        else Login();
    }

    public void SaveToCloud()
    {
        if (!Inition) Init();
        Log("Svae TO Cloud");
        StartRoutine(Save());
    }

    public void LoadFromCloud()
    {
        if (!Inition) Init();
        StartRoutine(Load());
    }

    IEnumerator Save() => SignInThenOpen(true);
    IEnumerator Load() => SignInThenOpen(false);

    /// <summary>At most 11 sign-in attempts, 2 s apart on scaled time, then the slot is opened, or "Login Failed".</summary>
    IEnumerator SignInThenOpen(bool saving)
    {
        int attempts = 0;
        while (!CheckLogin())
        {
            if (attempts > 10)
            {
                yield return null;
                break;
            }
            attempts++;
            Login();
            yield return Wait.Seconds(LoginRetryCoolTime);
        }
        if (attempts > 10)
        {
            Log("Login Failed");
            (State.Client as ISavedGamePurpose)?.SignInGaveUp(saving);
            yield break;
        }
        OpenSavedGame(SlotName(), saving);
    }

    static string SlotName() => string.Format(CultureInfo.InvariantCulture, "{0}_DATA", State.Client?.UserId ?? "");

    public void OpenSavedGame(string _fileName, bool _saved)
    {
        Log("Open SaveGame");
        if (!_saved) Log("Star Load");
        var client = State.Client!;
        Action<SavedGameRequestStatus, ISavedGameMetadata?> completion = _saved ? OnSavedGameOpenedToSave : OnSavedGameOpendToRead;
        // A client that can tell an open to save from one to read fetches no bytes for a save.
        if (client is ISavedGamePurpose purpose) purpose.Open(_fileName, _saved, completion);
        else client.OpenWithAutomaticConflictResolution(_fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, completion);
    }

    public void OnSavedGameOpenedToSave(SavedGameRequestStatus _status, ISavedGameMetadata? _data)
    {
        Log("Save Detail :" + _status);
        if (_status != SavedGameRequestStatus.Success || _data == null)
        {
            Log("Fail");
            return;
        }
        SaveGame(_data, PlayedTime(_data));
    }

    /// <summary>
    /// The played time a save carries: the opened version's, plus the time played here since the last save or
    /// load (at least a second). It only grows, so the longest-played-time rule keeps the later save of a player
    /// rather than whichever was made later in the day.
    /// </summary>
    TimeSpan PlayedTime(ISavedGameMetadata opened)
    {
        var state = GameState.Of(Engine).GameServices;
        double since = Math.Max(1, Engine.Time.UnscaledElapsed - state.SyncedAt);
        state.SyncedAt = Engine.Time.UnscaledElapsed;
        return opened.TotalTimePlayed + TimeSpan.FromSeconds(Math.Round(since));
    }

    public void SaveGame(ISavedGameMetadata _data, TimeSpan _playTime)
    {
        Log("Go Save");
        var update = new SavedGameMetadataUpdate(_playTime, "Saved at " + Engine.Clock.Now.ToString(CultureInfo.CurrentCulture));
        savedWith = update;
        // The snapshot is taken now, not when the button was pressed.
        var bytes = CloudBlob.Encode(new PlayerGoogleData(), FinishedSets.Stages(Engine.Prefs));
        State.Client!.CommitUpdate(_data, update, bytes, OnSavedGameWritten);
    }

    SavedGameMetadataUpdate? savedWith;

    /// <summary>The record's save has ended; when it was written, the study records follow in their own slot.</summary>
    public void OnSavedGameWritten(SavedGameRequestStatus _status, ISavedGameMetadata? _data)
    {
        Log(_status == SavedGameRequestStatus.Success ? "Save Complete" : "Save Fail");
        // A save the player cancelled, or one that failed, leaves the study slot alone too.
        if (_status == SavedGameRequestStatus.Success && savedWith is { } update)
            StudyCloud.Save(Engine, State.Client!, update.PlayedTime, update.Description);
    }

    public void OnSavedGameOpendToRead(SavedGameRequestStatus _status, ISavedGameMetadata? _data)
    {
        if (_status != SavedGameRequestStatus.Success || _data == null)
        {
            Log("Fail");
            return;
        }
        Log("Load GAme");
        LoadGameData(_data);
    }

    public void LoadGameData(ISavedGameMetadata _data)
    {
        Log("Load2");
        GameState.Of(Engine).GameServices.SyncedAt = Engine.Time.UnscaledElapsed;
        State.Client!.ReadBinaryData(_data, OnSavedGameDataRead);
    }

    public void OnSavedGameDataRead(SavedGameRequestStatus _status, byte[]? _byte)
    {
        // The study records come after the record, in their own slot, whatever the record held; not after a
        // load the player cancelled or that failed.
        ReadRecord(_status, _byte);
        if (_status == SavedGameRequestStatus.Success) StudyCloud.Load(Engine, State.Client!);
    }

    void ReadRecord(SavedGameRequestStatus _status, byte[]? _byte)
    {
        if (_status != SavedGameRequestStatus.Success)
        {
            Log("Load Fail");
            return;
        }
        Log("Suc Load");
        try
        {
            if (_byte == null) throw new InvalidDataException("no bytes");
            using var stream = new MemoryStream(_byte, 0, _byte.Length, writable: false, publiclyVisible: true);
            Log("Read Load");
            var save = CloudBlob.Decode(stream.GetBuffer()) ?? throw new InvalidDataException("not a saved record");
            // The marks go with the counts they vouch for; the record's own write saves both at once.
            FinishedSets.LoadedFromCloud(Engine.Prefs, save.Finished);
            save.Record.LoadData();
        }
        catch (Exception)
        {
            Log("Save File Error");
        }
    }
}
