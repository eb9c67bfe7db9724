using System.Text.Json.Nodes;
using BibleQuiz.Engine;
using BibleQuiz.Engine.Desktop;

// A window showing one scene of known widgets: a red label, a hidden blue label, a rounded green panel
// and an SVG picture. Commands on standard input as in the app's automation channel, plus
// "textures" (how many the renderer holds) and "swap" (show the second picture instead of the first).
// Usage: RenderFixture WIDTH HEIGHT KEEPFRAMES

int width = int.Parse(args[0]), height = int.Parse(args[1]), keep = int.Parse(args[2]);
var font = FontLocator.Find(null, "/nonexistent") ?? throw new InvalidOperationException("no Korean font");
var content = Directory.CreateTempSubdirectory("bq-render-").FullName;
File.WriteAllText(Path.Combine(content, "yellow.svg"),
    """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect width="100" height="100" fill="#f0d000"/></svg>""");
File.WriteAllText(Path.Combine(content, "magenta.svg"),
    """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect width="100" height="100" fill="#d000d0"/></svg>""");

var engine = new Engine(new EngineOptions { ContentRoots = [content], Clock = new SystemClock() });
RawImage? picture = null;
engine.Register("Pixels", scene =>
{
    scene.Add("Ink", new RectF(100, 100, 880, 200)).Add(new Label { Text = "가나다라마바", FontSize = 120, Color = new Rgba(220, 20, 20) });
    var hidden = scene.Add("Hidden", new RectF(100, 350, 880, 200));
    hidden.Add(new Label { Text = "숨은 글", FontSize = 120, Color = new Rgba(20, 20, 220) });
    hidden.Add(new Image { Color = new Rgba(20, 20, 220) });
    hidden.SetActive(false);
    scene.Add("Panel", new RectF(100, 600, 400, 300)).Add(new Image { Color = new Rgba(20, 160, 60), CornerRadius = 80 });
    picture = scene.Add("Picture", new RectF(600, 600, 380, 300)).Add(new RawImage { Texture = engine.Resources.LoadTexture("yellow") });
    // A scrolled list 120 high whose one cyan row lies mostly outside it: only the part in view may be drawn.
    var list = ScrollView.Create(scene.Root, "List", new Stack(), new Rgba(120, 120, 120), new RectF(100, 920, 880, 120));
    list.Content.AddChild("Gap").Sized(60);
    list.Content.AddChild("Row").Sized(200).Add(new Image { Color = new Rgba(0, 200, 220) });
});
engine.LoadScene("Pixels");

using var host = new DesktopHost();
var channel = new AutomationChannel(engine, host, Console.Out);
channel.AddCommand("textures", _ => new JsonObject { ["ok"] = true, ["count"] = host.TextureCount });
channel.AddCommand("swap", _ =>
{
    picture!.Texture = engine.Resources.LoadTexture("magenta");
    return new JsonObject { ["ok"] = true };
});
new Thread(() =>
{
    string? line;
    while ((line = Console.In.ReadLine()) != null) channel.Submit(line);
    channel.EndOfInput();
}) { IsBackground = true }.Start();

host.Run(engine, new DesktopOptions
{
    Fonts = Fonts.LoadAsync(font, FontLocator.BoldBeside(font)),
    WindowWidth = width,
    WindowHeight = height,
    TextureKeepFrames = keep,
    BeforeFrame = channel.Pump,
    PrepareEngine = () => engine.Step(0),
});
