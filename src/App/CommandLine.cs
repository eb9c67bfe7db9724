/*
 * Turns the argument array into switches and leftover settings in one left-to-right pass. Main
 * reads the switches directly and feeds ConfigArgs to the configuration builder. Bad input throws
 * ArgumentException, which Main answers with the message, the usage text and exit code 64.
 */
namespace BibleQuiz.App;

/// <summary>The app's own switches; anything else is passed on as configuration (--Key=value or --Key value).</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public bool Automation { get; private set; }
    public bool Windowed { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public List<string> ConfigArgs { get; } = new();

    public const string Usage =
        "Usage: BibleQuiz [--version] [--data-dir DIR] [--content-dir DIR] [--scene NAME] [--headless] [--automation] [--windowed] [--Setting=value ...]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is not parsed again as a switch: for
            // "--scene X" at index 0, i becomes 1 and the loop goes on at 2.
            string? Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Value(); break;
                case "--content-dir": c.ContentDir = Value(); break;
                case "--scene": c.Scene = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--automation": c.Automation = true; break;
                case "--windowed": c.Windowed = true; break;
                case "-h" or "--help": c.Help = true; break;
                case "--version": c.Version = true; break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown argument '{a}'");
                    c.ConfigArgs.Add(a);
                    // "--WindowWidth 800" adds both tokens, while "--WindowWidth=800" adds one. A
                    // following token that starts with "--" is left for the next pass; "-1" still
                    // counts as a value.
                    if (!a.Contains('=') && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) c.ConfigArgs.Add(args[++i]);
                    break;
            }
        }
        return c;
    }
}
