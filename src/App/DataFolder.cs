/*
 * Builds the per-user path used when --data-dir is not given; it only computes the path, and
 * StartEngine creates the directory.
 */
namespace BibleQuiz.App;

/// <summary>Where the player's data lives on each desktop system.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BibleQuiz");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "BibleQuiz");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset, so both give .local/share/BibleQuiz under the home
        // folder.
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "BibleQuiz");
    }
}
