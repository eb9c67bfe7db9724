/*
 * Checks how text fields take typed characters and key presses, and which field receives them. The
 * constructor loads a scene with two fields, one of them limited to five letters and mirrored by a
 * label, and collects submitted text in a list. Input goes through the engine's input object,
 * followed by one frame, before the fields are looked at. The automation test sends JSON commands
 * to a channel instead and reads the answers back from a text writer.
 */
using System.Text.Json.Nodes;

namespace BibleQuiz.Engine.Tests;

public sealed class TextFieldTests
{
    sealed class Headless : IAutomationHost
    {
        public bool IsHeadless => true;
        public void Screenshot(string path, bool window, Action<string?> done) => done("no window");
    }

    readonly HeadlessHost host;
    readonly TextField name, other;
    readonly Label shown;
    readonly List<string> submitted = new();

    public TextFieldTests()
    {
        // The scene is built inside a lambda, where C# does not let readonly fields be assigned,
        // so locals carry the components out.
        TextField? a = null, b = null;
        Label? label = null;
        host = Fx.Loaded(s =>
        {
            var box = s.Add("Name", new RectF(0, 0, 600, 100));
            label = box.AddChild("Text").Add(new Label());
            a = box.Add(new TextField { MaxLength = 5, Placeholder = "이름", Display = label });
            a.Submitted += submitted.Add;
            b = s.Add("Other").Add(new TextField());
        });
        (name, other, shown) = (a!, b!, label!);
    }

    void Type(string text) { host.Engine.Input.Text(text); host.Step(); }
    void Press(Key key) { host.Engine.Input.KeyDown(key); host.Step(); }

    [Fact]
    public void Typed_text_goes_to_the_focused_field_only_counting_a_hangul_syllable_as_one_letter()
    {
        Type("무시");
        Assert.Equal("", name.Text);
        Assert.Equal("이름", shown.Text);

        name.Focus();
        Type("다윗");
        // Two letters are there already, so three of these five fit: the space counts as one and
        // the last two syllables are dropped.
        Type("과 요나단");
        Assert.Equal("다윗과 요", name.Text); // five letters at most
        Assert.Equal("다윗과 요|", shown.Text);

        other.Focus();
        Type("x");
        Assert.Equal(("다윗과 요", "x"), (name.Text, other.Text));
        Assert.Equal("다윗과 요", shown.Text); // the caret went with the focus
    }

    [Fact]
    public void Backspace_takes_the_last_letter_and_Enter_submits_only_while_focused()
    {
        Press(BibleQuiz.Engine.Key.Enter);
        Assert.Empty(submitted);
        name.Focus();
        Type("한나");
        Press(BibleQuiz.Engine.Key.Back);
        Assert.Equal("한", name.Text);
        Press(BibleQuiz.Engine.Key.Enter);
        Assert.Equal(["한"], submitted);
    }

    [Fact]
    public void A_change_of_the_text_is_told_once_each_by_typing_backspace_or_code_and_not_when_it_stays()
    {
        var seen = new List<string>();
        name.TextChanged += seen.Add;
        name.Focus();
        Type("룻");
        Press(BibleQuiz.Engine.Key.Back);
        Press(BibleQuiz.Engine.Key.Back); // nothing left to take
        name.Text = "한나";
        name.Text = "한나";
        Assert.Equal(["룻", "", "한나"], seen);
    }

    [Fact]
    public void The_automation_channel_types_into_the_focused_field_and_refuses_when_none_is()
    {
        var output = new StringWriter();
        var channel = new AutomationChannel(host.Engine, new Headless(), output);
        channel.Run("""{"cmd":"type","text":"룻"}""");
        Assert.Contains("no text field has the focus", output.ToString());
        name.Focus();
        channel.Run("""{"cmd":"type","text":"룻"}""");
        // The writer still holds the earlier refusal, so only the last non-empty line is parsed as
        // the answer.
        var answer = JsonNode.Parse(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1])!;
        Assert.Equal(("Name", "룻"), (answer["path"]!.GetValue<string>(), answer["text"]!.GetValue<string>()));
        // In a raw string the backslash stays, so the JSON parser is what turns it into a real
        // line break.
        channel.Run("""{"cmd":"type","text":"a\nb"}""");
        Assert.Contains("control character", output.ToString());
    }
}
