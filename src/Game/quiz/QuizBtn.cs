using System.Globalization;
using BibleQuiz.Engine;

namespace BibleQuiz.Game.Quiz;

/// <summary>One answer button: its button control and the label that shows the answer.</summary>
public sealed class QuizBtn : Component
{
    public Button btn = null!;
    public Label text = null!;

    /// <summary>The button's face and the colours it takes when marked as the right answer or the wrong pick (scene data).</summary>
    public Image? face;
    public Rgba normalColor, rightColor, wrongColor;

    /// <summary>Marks the button while the feedback shows: the right answer, or the player's wrong pick.</summary>
    public void Mark(bool right)
    {
        if (face != null) face.Color = right ? rightColor : wrongColor;
    }

    /// <summary>Shows the answer and makes the callback the button's only click handler.</summary>
    public void Setting(string _str, Action _act)
    {
        if (face != null) face.Color = normalColor;
        text.Text = _str;
        btn.RemoveAllHandlers();
        btn.AddHandler(_act);
    }

    /// <summary>Takes no more clicks; the answer stays on the button.</summary>
    public void Clear() => btn.RemoveAllHandlers();

    /// <summary>A debugging aid for scenes: the button shows and logs its own number when clicked.</summary>
    public void Setting(int _index)
    {
        btn.AddHandler(() =>
        {
            var s = _index.ToString(CultureInfo.InvariantCulture);
            text.Text = s;
            Engine.Log.Write(s);
        });
    }
}
