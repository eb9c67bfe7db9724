using System.Globalization;
using BibleQuiz.Engine;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Flow;

/// <summary>
/// The result screen's component, and the hand-off slot through which a quiz game's outcome reaches it.
/// The slot is process state: it outlives the quiz scene that fills it.
/// </summary>
public sealed class ResultManager : Component
{
    public const string SceneName = SceneNames.ResultScene;

    /// <summary>The latest quiz game's outcome; empty until the first game ends, never cleared. Kept by the running engine.</summary>
    public static ResultData? data
    {
        get => GameState.Current.Result;
        set => GameState.Current.Result = value;
    }

    public Label? NameText, ComboText, ScoreText, CoinText;

    /// <summary>The catalogue's operations, through which <see cref="Back"/> leaves.</summary>
    public BackButtonScript? back;

    /// <summary>A quiz game's last step: fill the slot, then leave for the result screen.</summary>
    public static void ShowResult(ResultData _data)
    {
        var engine = GameEngine.Current;
        GameState.Of(engine).Result = _data;
        engine.LoadScene(SceneName);
    }

    protected override void OnCreate()
    {
        var d = GameState.Of(Engine).Result;
        if (d == null) return;
        if (NameText != null) NameText.Text = d.name;
        if (ComboText != null) ComboText.Text = d.MaxCombo.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.Text = d.Score.ToString(CultureInfo.InvariantCulture);
        if (CoinText != null) CoinText.Text = d.Gold.ToString(CultureInfo.InvariantCulture);
        PlayerData.Pluscoin(d.Gold);
    }

    /// <summary>Back to the book of the set just played, or to the main menu after the survival set.</summary>
    public void Back()
    {
        if (back == null) return;
        // Only reachable through a filled slot; an empty one still leads somewhere sensible.
        var d = GameState.Of(Engine).Result;
        if (d == null) back.BackToFirstCategory();
        else back.BackFor(d.name);
    }
}
