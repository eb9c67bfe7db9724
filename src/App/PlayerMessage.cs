using System.Runtime.InteropServices;
using System.Text;

namespace BibleQuiz.App;

/// <summary>
/// How the app's words reach the player and a driver. On Windows the game is a window program without a
/// console: what stops it is also shown in a message box, and the version and usage go to the console it
/// was typed in. A driver of the automation channel gets UTF-8 on every system.
/// </summary>
static class PlayerMessage
{
    /// <summary>True when a problem should also be shown in a box: on Windows, with a player in front of the window.</summary>
    public static bool ShowBoxes { get; set; }

    /// <summary>Standard input, output and error in UTF-8, whatever code page a Windows console would pick.</summary>
    public static void UseUtf8()
    {
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        Console.SetIn(new StreamReader(Console.OpenStandardInput(), utf8));
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
    }

    /// <summary>Lets a Windows window program print to the console it was started from, if any; elsewhere nothing to do.</summary>
    public static void ToStartingConsole()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    /// <summary>A problem that stops the game: on standard error, and in a box when <see cref="ShowBoxes"/>.</summary>
    public static void Problem(string message)
    {
        Console.Error.WriteLine(message);
        // A Latin caption: the box may be the one saying that no Korean font is there to draw Hangul.
        if (ShowBoxes && OperatingSystem.IsWindows()) MessageBoxW(IntPtr.Zero, message, "BibleQuiz", IconError);
    }

    const int AttachParentProcess = -1;
    const uint IconError = 0x10;

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
