/*
 * Covers the tree of scene objects: paths and lookup, offsets, active state, and the calls a
 * component receives as that state changes. The tests use a loaded scene, so adding, switching and
 * destroying take effect on live objects, while those that pass a function to Fx.Loaded act while
 * the scene is still being built. A Probe writes each call as "name.event" into a journal. Tests
 * clear the journal after the setup so that it holds just the calls under test.
 */
namespace BibleQuiz.Engine.Tests;

public class SceneObjectTests
{
    [Fact]
    public void Paths_join_names_from_the_top_level_and_Find_follows_them()
    {
        using var host = Fx.Loaded();
        var scene = host.Engine.Current;
        var panel = scene.Add("Panel");
        var row = panel.AddChild("Row");
        var label = row.AddChild("Label");

        Assert.Equal("Panel", panel.Path);
        Assert.Equal("Panel/Row/Label", label.Path);
        // The root adds nothing to a path, so top-level names start without a slash.
        Assert.Equal("", scene.Root.Path);
        Assert.Same(label, scene.Find("Panel/Row/Label"));
        Assert.Same(label, panel.Find("Row/Label"));
        // Find takes one level per name and does not search deeper: Label exists, but under Row.
        Assert.Null(scene.Find("Panel/Label"));
        Assert.Null(scene.Find(""));
        // A slash separates names in a path, so an object with one in its name could not be found
        // again.
        Assert.Throws<ArgumentException>(() => panel.AddChild("a/b"));
    }

    [Fact]
    public void WorldRect_adds_every_parent_offset()
    {
        using var host = Fx.Loaded();
        var a = host.Engine.Current.Add("a", new RectF(100, 200, 800, 600));
        var b = a.AddChild("b", new RectF(10, 20, 300, 300));
        var c = b.AddChild("c", new RectF(1, 2, 30, 40));

        // The offsets add up to 100 + 10 + 1 = 111 and 200 + 20 + 2 = 222. The width and height
        // are the object's own.
        Assert.Equal(new RectF(111, 222, 30, 40), c.WorldRect);
        Assert.Equal(new RectF(110, 220, 300, 300), b.WorldRect);
    }

    [Fact]
    public void ActiveInScene_needs_the_object_and_all_its_parents_active()
    {
        using var host = Fx.Loaded();
        var a = host.Engine.Current.Add("a");
        var b = a.AddChild("b");
        var c = b.AddChild("c");

        a.SetActive(false);
        Assert.False(c.ActiveInScene);
        // Switching off a parent leaves the child's own flag alone, which is how the child comes
        // back when the parent does.
        Assert.True(c.ActiveSelf);
        a.SetActive(true);
        Assert.True(c.ActiveInScene);
        b.Destroy();
        // Only its parent was destroyed, yet c must count as inactive, and a loses the child at
        // once, without a step.
        Assert.False(c.ActiveInScene);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void Toggling_a_parent_tells_the_components_that_change_and_skips_a_child_switched_off_itself()
    {
        var journal = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            var parent = s.Add("parent");
            parent.Add(new Probe("parent", journal));
            var on = parent.AddChild("on");
            on.Add(new Probe("on", journal));
            on.AddChild("grandchild").Add(new Probe("grandchild", journal));
            var off = parent.AddChild("off");
            off.Add(new Probe("off", journal));
            off.SetActive(false);
            // The object stays active here and the component is what is off, a second way to be
            // left out of the parent's calls.
            parent.AddChild("disabled").Add(new Probe("disabled", journal)).Enabled = false;
        });
        var parent = host.Engine.Current.Find("parent")!;
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["parent.disable", "on.disable", "grandchild.disable"], journal);
        journal.Clear();

        // Already inactive, so nothing changes and no component may be told a second time.
        parent.SetActive(false);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["parent.enable", "on.enable", "grandchild.enable"], journal);
        journal.Clear();

        // With the parent active again, each of these was held back by its own switch alone, so
        // turning that on brings its enable call.
        host.Engine.Current.Find("parent/off")!.SetActive(true);
        host.Engine.Current.Find("parent/disabled")!.Get<Probe>()!.Enabled = true;
        Assert.Equal(["off.enable", "disabled.enable"], journal);
    }

    /// <summary>
    /// A call goes out when the combined state changes, not when a flag does. The child's flag
    /// changes first, with no effect, and the parent's change then brings the one enable.
    /// </summary>
    [Fact]
    public void Activating_a_child_under_an_inactive_parent_calls_nothing_until_the_parent_comes_back()
    {
        var journal = new List<string>();
        using var host = Fx.Loaded(s =>
        {
            var parent = s.Add("parent");
            parent.SetActive(false);
            var child = parent.AddChild("child");
            child.SetActive(false);
            child.Add(new Probe("child", journal));
        });
        journal.Clear();

        host.Engine.Current.Find("parent/child")!.SetActive(true);
        Assert.Empty(journal);
        host.Engine.Current.Find("parent")!.SetActive(true);
        Assert.Equal(["child.enable"], journal);
    }

    [Fact]
    public void A_component_added_to_a_live_scene_is_created_and_enabled_at_once_and_destroy_ends_it()
    {
        var journal = new List<string>();
        using var host = Fx.Loaded();
        var o = host.Engine.Current.Add("o");
        var hidden = host.Engine.Current.Add("hidden");
        hidden.SetActive(false);

        var p = o.Add(new Probe("live", journal));
        hidden.Add(new Probe("hidden", journal));
        // In a live scene, Add makes these calls before it returns. Under an inactive object the
        // component is created, and enabling waits.
        Assert.Equal(["live.create", "live.enable", "hidden.create"], journal);

        host.Step();
        journal.Clear();
        o.Destroy();
        host.Step();

        Assert.Equal(["live.disable", "live.destroy"], journal);
        Assert.True(o.Destroyed);
        // One update from the step before Destroy. The step after it must add none.
        Assert.Equal(1, p.Updates);
        Assert.Null(host.Engine.Current.Find("o"));
    }

    [Fact]
    public void Components_added_by_OnCreate_while_the_scene_is_built_are_created_too()
    {
        var journal = new List<string>();
        // The new component is added while the scene's components are being created, so that pass
        // must pick up late arrivals. Both are created before either is enabled.
        using var host = Fx.Loaded(s => s.Add("o").Add(new Probe("first", journal)
        {
            WhenCreated = p => p.Object.Add(new Probe("added", journal)),
        }));

        Assert.Equal(["first.create", "added.create", "first.enable", "added.enable"], journal);
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        using var host = Fx.Loaded();
        var p = host.Engine.Current.Add("a").Add<Probe>();
        Assert.Throws<InvalidOperationException>(() => host.Engine.Current.Add("b").Add(p));
        // The refused Add must leave the component with its first owner.
        Assert.Same(p, p.Object.Require<Probe>());
        // Require throws when the object has no such component, so callers need no null check.
        Assert.Throws<InvalidOperationException>(() => p.Object.Require<Button>());
    }
}
