using System.Globalization;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>The fewest wrong answers the player has finished a set with, or nothing before the first finish.</summary>
public sealed class RecordLabel : Component
{
    public string Set = "";
    public Label? Target;

    protected override void OnCreate()
    {
        var prefs = Engine.Prefs;
        if (Target != null && prefs.HasKey(Set))
            Target.Text = "최소 오답 " + prefs.GetInt(Set).ToString(CultureInfo.InvariantCulture);
    }
}
