using BibleQuiz.Engine;

namespace BibleQuiz.Game.Scenes;

/// <summary>
/// Escape in a quiz asks "그만할까요?" before leaving: the game's time stands still while it asks and goes on
/// as it was if the player stays. The on-screen 그만하기 button leaves at once.
/// </summary>
public sealed class QuitConfirm : Component, IKeyHandler
{
    public SceneObject Dialog = null!;
    double before = 1;

    public static QuitConfirm Add(SceneObject root, Action leave)
    {
        var confirm = root.AddChild("QuitKeys").Add<QuitConfirm>();
        // Made last, so it lies above the quiz and takes its keys while open.
        confirm.Dialog = Scenes.Dialog.Confirm(root, "QuitConfirm", "그만할까요?", "지금 그만두면 이번 게임의 점수와 기록은 남지 않아요.",
            "그만하기", Theme.Wrong, () => { confirm.Resume(); leave(); }, "계속하기", confirm.Resume);
        return confirm;
    }

    public bool OnKey(Key key)
    {
        if (key != Key.Escape || Dialog.ActiveSelf) return false;
        before = Engine.Time.Scale;
        Engine.Time.Scale = 0;
        Dialog.SetActive(true);
        return true;
    }

    void Resume() => Engine.Time.Scale = before;
}
