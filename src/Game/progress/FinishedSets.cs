using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// Which sets the player has finished, on this device or on one whose cloud save was loaded here. For most sets
/// the stored wrong count says so by being there. A cloud load writes a count under all twelve stage names,
/// finished or not, so for those a mark of our own under "Finished." and the name says it, and travels with
/// the cloud save. A count without a mark, left by a build before the marks, counts as finished when it is not
/// 0: a load of that build wrote 0 for every stage never played, so a 0 alone proves nothing.
/// </summary>
public static class FinishedSets
{
    public const string Prefix = "Finished.";

    static bool IsStage(string set) => PlayerGoogleData.StageNames.Contains(set);

    public static bool IsFinished(PreferenceStore prefs, string set)
    {
        if (!prefs.HasKey(set)) return false;
        if (!IsStage(set)) return true;
        return prefs.HasKey(Prefix + set) || prefs.GetInt(set) != 0;
    }

    /// <summary>The stage sets finished, in the record's order: what a cloud save carries.</summary>
    public static IReadOnlyList<string> Stages(PreferenceStore prefs) => PlayerGoogleData.StageNames.Where(s => IsFinished(prefs, s)).ToList();

    /// <summary>
    /// A set is being finished: a stage's count that only a load put there is no record to keep the fewest of,
    /// so it goes, and the mark is set. Not saved here; the wrong count's own write saves both at once.
    /// </summary>
    public static void Finishing(PreferenceStore prefs, string set)
    {
        if (!IsStage(set)) return;
        if (!IsFinished(prefs, set)) prefs.DeleteKey(set);
        prefs.SetInt(Prefix + set, 1);
    }

    /// <summary>A cloud load: the stages finished are those the save says, as the counts are those it carries. Not saved here.</summary>
    public static void LoadedFromCloud(PreferenceStore prefs, IReadOnlyCollection<string> finished)
    {
        foreach (var stage in PlayerGoogleData.StageNames)
        {
            if (finished.Contains(stage)) prefs.SetInt(Prefix + stage, 1);
            else prefs.DeleteKey(Prefix + stage);
        }
    }
}
