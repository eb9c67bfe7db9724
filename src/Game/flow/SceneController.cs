using BibleQuiz.Engine;
using BibleQuiz.Game.Progress;

namespace BibleQuiz.Game.Flow;

/// <summary>Operations of the scene-switching buttons.</summary>
public sealed class SceneController : Component
{
    public const string HowToPlayScene = SceneNames.HowToPlayScene;
    public const string OptionScene = SceneNames.OptionScene;

    public void Exit() => Engine.Quit();

    public void GotoHowToPlay() => Engine.LoadScene(HowToPlayScene);

    public void GotoSoundOption() => Engine.LoadScene(OptionScene);

    /// <summary>Erases the player's records: the preference store and the study records.</summary>
    public void ResetAll()
    {
        PlayerData.ResetAll();
        Study.Of(Engine).Clear();
    }

    /// <summary>
    /// The destination comes from the category passed in, not from the constants above.
    /// </summary>
    public void moveScene(Category category) => Engine.LoadScene(category.SceneName);
}
