using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>Shows whether the game's time stands still: the pause button's word and the paused panel.</summary>
public sealed class PauseIndicator : Component, IUpdatable
{
    public Label Label = null!;
    public SceneObject Panel = null!;

    protected override void OnEnable() => Update();

    public void Update()
    {
        bool still = Engine.Time.Scale == 0;
        var word = still ? "계속" : "일시정지";
        if (!ReferenceEquals(Label.Text, word) && Label.Text != word) Label.Text = word;
        if (Panel.ActiveSelf != still) Panel.SetActive(still);
    }
}
