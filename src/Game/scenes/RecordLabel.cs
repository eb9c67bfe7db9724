using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// The fewest wrong answers the player has finished a set with, out of its questions, and the set's best score;
/// 미도전 before the first finish on any device.
/// </summary>
public sealed class RecordLabel : Component
{
    public string Set = "";
    public Label? Target;
    public int Questions;

    protected override void OnCreate()
    {
        if (Target == null) return;
        var prefs = Engine.Prefs;
        if (!FinishedSets.IsFinished(prefs, Set))
        {
            Target.Text = "미도전";
            return;
        }
        var text = "최소 오답 " + prefs.GetInt(Set).ToString(CultureInfo.InvariantCulture) + " / " + Questions.ToString(CultureInfo.InvariantCulture);
        if (SetBest.Of(prefs, Set) is { } best) text += " · 최고 " + best.ToString(CultureInfo.InvariantCulture) + "점";
        Target.Text = text;
    }
}
