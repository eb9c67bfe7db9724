using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>
/// The best final score reached in each set, under "Best." and the set's name: the result screen's 신기록 is
/// beating the set's own best, and each set's row shows it. (The survival score stays the best of any set.)
/// </summary>
public static class SetBest
{
    public const string Prefix = "Best.";

    public static int? Of(PreferenceStore prefs, string set) => prefs.HasKey(Prefix + set) ? prefs.GetInt(Prefix + set) : null;

    /// <summary>Keeps the higher of the stored best and this game's score and saves; true when it beat a best that existed.</summary>
    public static bool Offer(PreferenceStore prefs, string set, int score)
    {
        var best = Of(prefs, set);
        if (best is { } b && score <= b) return false;
        prefs.SetInt(Prefix + set, score);
        prefs.Save();
        return best != null;
    }
}
