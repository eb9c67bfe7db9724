namespace BibleQuiz.App.Tests;

/// <summary>The game-services server as built beside the tests, in its own process on a free loopback port, with a SQLite file.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly BibleQuiz.Server.Tests.ServerProcess process;
    public string Folder { get; } = Directory.CreateTempSubdirectory("bq-server-").FullName;
    public Uri Url => process.Url;
    public string Output => process.Log;

    public ServerProcess(params string[] settings)
    {
        // Started in its folder's stead: the SQLite file is named by its full path.
        process = BibleQuiz.Server.Tests.ServerProcess.Started(AppProcess.Built(Path.Combine("src", "Server"), "BibleQuiz.Server.dll"),
            $"Data Source={Path.Combine(Folder, "server.db")}", settings);
    }

    public void Dispose()
    {
        process.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
