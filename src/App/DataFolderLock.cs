namespace BibleQuiz.App;

/// <summary>
/// The data folder's lock: an open file no other process may open while this one has it. The system
/// releases it when the process ends, even when it is killed, so a crash never leaves the folder locked.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = ".lock";

    public static IDisposable? Acquire(string dataDir, out string why)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var lockFile = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            return lockFile;
        }
        catch (IOException)
        {
            why = $"BibleQuiz is already running on the data folder '{dataDir}'. Close that game first, or use another folder with --data-dir.";
        }
        catch (UnauthorizedAccessException e)
        {
            why = $"The data folder '{dataDir}' cannot be written ({e.Message}). Choose another with --data-dir.";
        }
        return null;
    }
}
