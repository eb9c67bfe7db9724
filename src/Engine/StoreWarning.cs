namespace BibleQuiz.Engine;

/// <summary>
/// A strip at the top of the screen, the engine's own, shown while the preference store is not being saved
/// or any other store of the game (a read-only or full disk, or a store that could not be read); it goes as soon as a save succeeds.
/// It takes no input: the game goes on under it.
/// </summary>
public sealed class StoreWarning : Component
{
    public const string Unsaved = "진행 상황을 저장하지 못하고 있어요";
    public const string Unread = "저장된 기록을 읽지 못해 지금 진행은 저장되지 않아요";

    SceneObject strip = null!;
    Label text = null!;
    bool shown;

    internal static void Add(Engine engine)
    {
        var holder = engine.Overlay.Add("StoreWarning");
        holder.Pinned();
        // A strip across the top of whichever canvas is in use.
        var strip = holder.AddChild("Strip").Pinned(default, 0, 84, Align.Center, Align.Start);
        strip.Add(new Image { Color = new Rgba(160, 40, 40, 235) });
        var text = strip.AddChild("Text").Pinned(Insets.Of(30, 0))
            .Add(new Label { FontSize = 38, MinFontSize = 24, Color = Rgba.White, Bold = true });
        strip.SetActive(false);
        holder.Add(new StoreWarning { strip = strip, text = text });
    }

    protected internal override void Update()
    {
        // Every frame, without allocating: the stores are few and asked for a field each.
        bool failing = false, unread = false;
        var stores = Engine.AllStores;
        for (int i = 0; i < stores.Count; i++)
        {
            failing |= stores[i].Problem != null;
            unread |= stores[i].ReadFailed;
        }
        if (failing == shown) return;
        shown = failing;
        if (failing) text.Text = unread ? Unread : Unsaved;
        strip.SetActive(failing);
    }
}
