using BibleQuiz.Game.Platform;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The study records' own cloud slot ("{player}_STUDY"), beside the progress record's, which stays as it is: saved
/// after the record is written, loaded after it is read. A load merges the cloud's records into this device's
/// (<see cref="StudyRecords.Merge"/>), so neither side's days or schedule are lost. Outcomes go to the log.
/// </summary>
public static class StudyCloud
{
    public static string SlotName(IGameServicesClient client) => client.UserId + "_STUDY";

    /// <param name="played">The played time the progress record was saved with; the slot takes at least that.</param>
    public static void Save(Engine.Engine engine, IGameServicesClient client, TimeSpan played, string description)
    {
        Open(client, SlotName(client), forSaving: true, (status, opened) =>
        {
            if (status != SavedGameRequestStatus.Success || opened == null)
            {
                engine.Log.Write("Study Save Fail: " + status);
                return;
            }
            // Later than the version opened, so the longest-played-time rule keeps this save.
            var time = played > opened.TotalTimePlayed ? played : opened.TotalTimePlayed + TimeSpan.FromSeconds(1);
            var bytes = StudyStore.Encode(Study.Of(engine).Records);
            client.CommitUpdate(opened, new SavedGameMetadataUpdate(time, description), bytes,
                (s, _) => engine.Log.Write(s == SavedGameRequestStatus.Success ? "Study Save Complete" : "Study Save Fail: " + s));
        });
    }

    /// <summary>Quietly where the client can, so one press of a cloud button asks and tells the player once.</summary>
    static void Open(IGameServicesClient client, string slot, bool forSaving, Action<SavedGameRequestStatus, ISavedGameMetadata?> completion)
    {
        if (client is ISavedGamePurpose quiet) quiet.OpenCompanion(slot, forSaving, completion);
        else client.OpenWithAutomaticConflictResolution(slot, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, completion);
    }

    public static void Load(Engine.Engine engine, IGameServicesClient client)
    {
        Open(client, SlotName(client), forSaving: false, (status, opened) =>
        {
            if (status != SavedGameRequestStatus.Success || opened == null)
            {
                engine.Log.Write("Study Load Fail: " + status);
                return;
            }
            client.ReadBinaryData(opened, (s, bytes) =>
            {
                if (s != SavedGameRequestStatus.Success || bytes == null) { engine.Log.Write("Study Load Fail: " + s); return; }
                if (bytes.Length == 0) { engine.Log.Write("Study Load: no study records in the cloud"); return; }
                if (StudyStore.Decode(bytes) is not { } records) { engine.Log.Write("Study Save File Error"); return; }
                var study = Study.Of(engine);
                study.Records.Merge(records);
                study.Save();
                engine.Log.Write("Study Load Complete");
            });
        });
    }
}
