namespace BibleQuiz.Engine;

/// <summary>Which canvas the game lays itself out on: 1080 × 1920 for tall windows, 1920 × 1080 for wide ones.</summary>
public enum Orientation { Portrait, Landscape }

/// <summary>A value for each canvas; a single value converts to the same on both.</summary>
public readonly record struct Per<T>(T Portrait, T Landscape)
{
    public T this[Orientation o] => o == Orientation.Portrait ? Portrait : Landscape;
    public static implicit operator Per<T>(T both) => new(both, both);
}

/// <summary>Space kept inside a rectangle's edges.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static implicit operator Insets(float all) => new(all, all, all, all);
    public static Insets Of(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
    public RectF Inside(RectF r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.W - Left - Right), MathF.Max(0, r.H - Top - Bottom));
}

public enum Axis { Vertical, Horizontal }

/// <summary>Where something shorter than its room sits: at the start, centred, at the end, or stretched to fill it.</summary>
public enum Align { Stretch, Start, Center, End }

/// <summary>
/// How an object takes its room in its parent's <see cref="Container"/>. Along the container's axis it takes
/// <see cref="Size"/> when that is above 0, else a share of what the fixed items leave, by <see cref="Weight"/>.
/// Across the axis it takes <see cref="Cross"/> when above 0 (placed by the container's alignment), else all.
/// With an <see cref="Aspect"/> (width over height) the object keeps that shape, centred in its room.
/// </summary>
public sealed class Item : Component
{
    Per<float> size, cross, aspect;
    Per<float> weight = 1f;

    public Per<float> Size { get => size; set { size = value; Relayout(); } }
    public Per<float> Weight { get => weight; set { weight = value; Relayout(); } }
    public Per<float> Cross { get => cross; set { cross = value; Relayout(); } }
    public Per<float> Aspect { get => aspect; set { aspect = value; Relayout(); } }

    void Relayout() => Object?.Scene.RequestLayout();
}

/// <summary>
/// Places its object inside its parent's rectangle: the parent less <see cref="Margin"/>, or within that a box
/// of a fixed <see cref="Width"/> and <see cref="Height"/> (0 for the whole) aligned by <see cref="H"/> and
/// <see cref="V"/>. A pinned child of a container lies over the container's items instead of among them.
/// </summary>
public sealed class Pin : Component
{
    Per<Insets> margin;
    Per<float> width, height;
    Per<Align> h = Align.Center, v = Align.Center;
    Per<float> aspect;

    /// <summary>Keeps a shape (width over height) when the room is smaller than the box asked for.</summary>
    public Per<float> Aspect { get => aspect; set { aspect = value; Relayout(); } }

    public Per<Insets> Margin { get => margin; set { margin = value; Relayout(); } }
    public Per<float> Width { get => width; set { width = value; Relayout(); } }
    public Per<float> Height { get => height; set { height = value; Relayout(); } }
    public Per<Align> H { get => h; set { h = value; Relayout(); } }
    public Per<Align> V { get => v; set { v = value; Relayout(); } }

    void Relayout() => Object?.Scene.RequestLayout();

    /// <summary>The object's rectangle relative to a parent of the given size.</summary>
    internal RectF Place(float parentW, float parentH, Orientation o)
    {
        var room = margin[o].Inside(new RectF(0, 0, parentW, parentH));
        float w = width[o] > 0 ? MathF.Min(width[o], room.W) : room.W;
        float hh = height[o] > 0 ? MathF.Min(height[o], room.H) : room.H;
        if (aspect[o] > 0 && w > 0 && hh > 0)
        {
            if (w / hh > aspect[o]) w = hh * aspect[o];
            else hh = w / aspect[o];
        }
        return new RectF(room.X + Offset(h[o], room.W, w), room.Y + Offset(v[o], room.H, hh), w, hh);
    }

    internal static float Offset(Align a, float room, float length) => a switch
    {
        Align.Start or Align.Stretch => 0,
        Align.End => room - length,
        _ => (room - length) / 2,
    };
}

/// <summary>Shows its object on one canvas only; the layout owns the object's active flag.</summary>
public sealed class OnlyOn : Component
{
    public Orientation Canvas { get; set; }
}

/// <summary>Lays out its object's children (those not pinned) in its rectangle less <see cref="Padding"/>.</summary>
public abstract class Container : Component
{
    Per<Insets> padding;
    Per<float> gap;

    public Per<Insets> Padding { get => padding; set { padding = value; Relayout(); } }
    public Per<float> Gap { get => gap; set { gap = value; Relayout(); } }

    protected void Relayout() => Object?.Scene.RequestLayout();

    /// <summary>Sets the rectangles of <paramref name="items"/> inside a box of the given size.</summary>
    internal abstract void Arrange(List<SceneObject> items, float w, float h, Orientation o);

    /// <summary>The length the items need along the scrolling (vertical) direction, for a scrolled list's content.</summary>
    internal abstract float Extent(List<SceneObject> items, float w, Orientation o);

    internal static Item? ItemOf(SceneObject o) => o.Get<Item>();
}

/// <summary>Items one after another along an axis, with gaps: a column or a row (either, per canvas).</summary>
public sealed class Stack : Container
{
    Per<Axis> axis = BibleQuiz.Engine.Axis.Vertical;
    Per<Align> crossAlign = Align.Stretch, mainAlign = Align.Start;

    public Per<Axis> Axis { get => axis; set { axis = value; Relayout(); } }
    /// <summary>Where items with a <see cref="Item.Cross"/> length sit across the axis.</summary>
    public Per<Align> CrossAlign { get => crossAlign; set { crossAlign = value; Relayout(); } }
    /// <summary>Where the items sit along the axis when none of them takes the room left over.</summary>
    public Per<Align> MainAlign { get => mainAlign; set { mainAlign = value; Relayout(); } }

    internal override void Arrange(List<SceneObject> items, float w, float h, Orientation o)
    {
        var box = Padding[o].Inside(new RectF(0, 0, w, h));
        bool vertical = axis[o] == BibleQuiz.Engine.Axis.Vertical;
        float main = vertical ? box.H : box.W, across = vertical ? box.W : box.H;
        float gap = Gap[o], fixedSum = gap * Math.Max(0, items.Count - 1), weights = 0;
        foreach (var item in items)
        {
            var sizing = ItemOf(item);
            if (sizing != null && sizing.Size[o] > 0) fixedSum += sizing.Size[o];
            else weights += sizing?.Weight[o] ?? 1;
        }
        float free = MathF.Max(0, main - fixedSum);
        float at = weights > 0 ? 0 : Pin.Offset(mainAlign[o], main, fixedSum);
        foreach (var item in items)
        {
            var sizing = ItemOf(item);
            float length = sizing != null && sizing.Size[o] > 0 ? sizing.Size[o] : weights > 0 ? free * (sizing?.Weight[o] ?? 1) / weights : 0;
            float crossLength = sizing != null && sizing.Cross[o] > 0 ? MathF.Min(sizing.Cross[o], across) : across;
            float crossAt = Pin.Offset(crossAlign[o] == Align.Stretch && crossLength < across ? Align.Center : crossAlign[o], across, crossLength);
            var slot = vertical
                ? new RectF(box.X + crossAt, box.Y + at, crossLength, length)
                : new RectF(box.X + at, box.Y + crossAt, length, crossLength);
            item.Rect = Fit(slot, sizing?.Aspect[o] ?? 0);
            at += length + gap;
        }
    }

    internal override float Extent(List<SceneObject> items, float w, Orientation o)
    {
        var pad = Padding[o];
        if (axis[o] == BibleQuiz.Engine.Axis.Horizontal)
            return pad.Top + pad.Bottom + items.Select(i => ItemOf(i)?.Cross[o] ?? 0).DefaultIfEmpty(0).Max();
        float sum = Gap[o] * Math.Max(0, items.Count - 1);
        foreach (var item in items) sum += ItemOf(item)?.Size[o] ?? 0;
        return pad.Top + pad.Bottom + sum;
    }

    /// <summary>The largest rectangle of the given aspect (width over height) centred in a slot; the slot when none.</summary>
    internal static RectF Fit(RectF slot, float aspect)
    {
        if (aspect <= 0 || slot.W <= 0 || slot.H <= 0) return slot;
        float w = MathF.Min(slot.W, slot.H * aspect), h = w / aspect;
        return new RectF(slot.X + (slot.W - w) / 2, slot.Y + (slot.H - h) / 2, w, h);
    }
}

/// <summary>
/// Items in rows of <see cref="Columns"/> equal cells, left to right and top to bottom: the rows share the height
/// when <see cref="RowHeight"/> is 0, else each is that high (a list that may scroll).
/// </summary>
public sealed class Grid : Container
{
    Per<int> columns = 2;
    Per<float> rowHeight;

    public Per<int> Columns { get => columns; set { columns = value; Relayout(); } }
    public Per<float> RowHeight { get => rowHeight; set { rowHeight = value; Relayout(); } }

    internal override void Arrange(List<SceneObject> items, float w, float h, Orientation o)
    {
        var box = Padding[o].Inside(new RectF(0, 0, w, h));
        int cols = Math.Max(1, columns[o]), rows = Math.Max(1, (items.Count + cols - 1) / cols);
        float gap = Gap[o];
        float cellW = (box.W - gap * (cols - 1)) / cols;
        float cellH = rowHeight[o] > 0 ? rowHeight[o] : MathF.Max(0, (box.H - gap * (rows - 1)) / rows);
        for (int i = 0; i < items.Count; i++)
        {
            var slot = new RectF(box.X + (i % cols) * (cellW + gap), box.Y + (i / cols) * (cellH + gap), cellW, cellH);
            items[i].Rect = Stack.Fit(slot, ItemOf(items[i])?.Aspect[o] ?? 0);
        }
    }

    internal override float Extent(List<SceneObject> items, float w, Orientation o)
    {
        int cols = Math.Max(1, columns[o]), rows = (items.Count + cols - 1) / cols;
        var pad = Padding[o];
        return pad.Top + pad.Bottom + rows * rowHeight[o] + Gap[o] * Math.Max(0, rows - 1);
    }
}

/// <summary>
/// Lays a scene out for its canvas: each container's children, each pinned object, each scrolled list's content,
/// from the root (the whole canvas) down. Objects with none of these keep the rectangle they were given.
/// </summary>
internal static class LayoutPass
{
    [ThreadStatic] static List<SceneObject>? scratch;

    public static void Run(Scene scene, Orientation o, float canvasW, float canvasH)
    {
        scene.Root.Rect = new RectF(0, 0, canvasW, canvasH);
        Arrange(scene.Root, o);
    }

    static void Arrange(SceneObject parent, Orientation o)
    {
        var children = parent.Children;
        if (children.Count == 0) return;
        foreach (var child in children)
            if (child.Get<OnlyOn>() is { } only) child.SetActive(only.Canvas == o);
        var rect = parent.Rect;
        var scroll = parent.Get<ScrollView>();
        if (parent.Get<Container>() is { } container)
        {
            var items = scratch ??= new List<SceneObject>();
            items.Clear();
            // Pinned children lie over the items; one shown on the other canvas only takes no room.
            foreach (var child in children)
                if (child.Get<Pin>() == null && (child.Get<OnlyOn>() == null || child.ActiveSelf)) items.Add(child);
            var list = items.ToList();
            float h = rect.H;
            // A scrolled list's content is as long as its items need, and at least as long as its view.
            if (parent.Parent?.Get<ScrollView>() is { } view && view.Content == parent)
            {
                h = MathF.Max(parent.Parent.Rect.H, container.Extent(list, rect.W, o));
                parent.Rect = rect with { H = h };
                view.ContentChanged();
            }
            container.Arrange(list, rect.W, h, o);
        }
        foreach (var child in children)
        {
            if (child.Get<Pin>() is { } pin) child.Rect = pin.Place(parent.Rect.W, parent.Rect.H, o);
            else if (scroll != null && child == scroll.Content) child.Rect = new RectF(0, -scroll.Offset, rect.W, MathF.Max(rect.H, child.Rect.H));
        }
        foreach (var child in children) Arrange(child, o);
        scroll?.ContentChanged();
    }
}

/// <summary>How scene descriptions say where an object goes: its room in its parent's container, or a pin.</summary>
public static class LayoutExtensions
{
    static Item ItemOf(SceneObject o) => o.Get<Item>() ?? o.Add(new Item());

    /// <summary>A fixed length along the parent's axis.</summary>
    public static SceneObject Sized(this SceneObject o, Per<float> size) { ItemOf(o).Size = size; return o; }
    /// <summary>A share of the length the fixed items leave (1 by default).</summary>
    public static SceneObject Weighted(this SceneObject o, Per<float> weight) { ItemOf(o).Weight = weight; return o; }
    /// <summary>A fixed length across the parent's axis, placed by the container's alignment.</summary>
    public static SceneObject Across(this SceneObject o, Per<float> cross) { ItemOf(o).Cross = cross; return o; }
    /// <summary>Keeps a shape (width over height), centred in its room.</summary>
    public static SceneObject Shaped(this SceneObject o, Per<float> aspect) { ItemOf(o).Aspect = aspect; return o; }

    /// <summary>Placed in the parent's rectangle less a margin, or as a box of a fixed size aligned within it.</summary>
    public static SceneObject Pinned(this SceneObject o, Per<Insets> margin = default, Per<float> width = default, Per<float> height = default,
        Align h = Align.Center, Align v = Align.Center)
    {
        var pin = o.Get<Pin>() ?? o.Add(new Pin());
        (pin.Margin, pin.Width, pin.Height, pin.H, pin.V) = (margin, width, height, h, v);
        return o;
    }

    /// <summary>As <see cref="Pinned(SceneObject, Per{Insets}, Per{float}, Per{float}, Align, Align)"/> with an alignment per canvas.</summary>
    public static SceneObject Pinned(this SceneObject o, Per<Insets> margin, Per<float> width, Per<float> height, Per<Align> h, Per<Align> v)
    {
        var pin = o.Get<Pin>() ?? o.Add(new Pin());
        (pin.Margin, pin.Width, pin.Height, pin.H, pin.V) = (margin, width, height, h, v);
        return o;
    }

    /// <summary>At a rectangle of the parent, one per canvas (for a card whose parts are drawn to measure).</summary>
    public static SceneObject At(this SceneObject o, Per<RectF> rect) =>
        o.Pinned(new Per<Insets>(new Insets(rect.Portrait.X, rect.Portrait.Y, 0, 0), new Insets(rect.Landscape.X, rect.Landscape.Y, 0, 0)),
            new Per<float>(rect.Portrait.W, rect.Landscape.W), new Per<float>(rect.Portrait.H, rect.Landscape.H), Align.Start, Align.Start);

    /// <summary>Filling the parent less one margin all round (negative to stand out past its edges).</summary>
    public static SceneObject Pinned(this SceneObject o, float margin) => o.Pinned(new Insets(margin, margin, margin, margin));

    /// <summary>Shown on one canvas only.</summary>
    public static SceneObject Only(this SceneObject o, Orientation canvas) { (o.Get<OnlyOn>() ?? o.Add(new OnlyOn())).Canvas = canvas; return o; }

    public static T Only<T>(this T c, Orientation canvas) where T : Component { c.Object.Only(canvas); return c; }
    public static T Pinned<T>(this T c, float margin) where T : Component { c.Object.Pinned(margin); return c; }
    public static T Pinned<T>(this T c, Per<Insets> margin, Per<float> width, Per<float> height, Per<Align> h, Per<Align> v) where T : Component
    {
        c.Object.Pinned(margin, width, height, h, v);
        return c;
    }

    public static T Sized<T>(this T c, Per<float> size) where T : Component { c.Object.Sized(size); return c; }
    public static T Weighted<T>(this T c, Per<float> weight) where T : Component { c.Object.Weighted(weight); return c; }
    public static T Across<T>(this T c, Per<float> cross) where T : Component { c.Object.Across(cross); return c; }
    public static T Shaped<T>(this T c, Per<float> aspect) where T : Component { c.Object.Shaped(aspect); return c; }
    public static T Pinned<T>(this T c, Per<Insets> margin = default, Per<float> width = default, Per<float> height = default,
        Align h = Align.Center, Align v = Align.Center) where T : Component { c.Object.Pinned(margin, width, height, h, v); return c; }
}
