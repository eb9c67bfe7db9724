using BibleQuiz.Engine;

namespace BibleQuiz.Game.Progress;

/// <summary>The how-to-play screen's account buttons: the leaderboard, the cloud save and the cloud load.</summary>
public sealed class HowToPlayManager : Component
{
    /// <summary>The screen's game-services object, which runs the save and load.</summary>
    public GoogleManager google = null!;

    protected override void OnCreate() => GoogleManager.Init();

    public void ShowLeaderBoard() => GoogleManager.ShowLeaderBoard();

    public void SaveData() => google.SaveToCloud();

    public void LoadData() => google.LoadFromCloud();
}
