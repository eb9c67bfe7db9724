namespace BibleQuiz.Server;

/// <summary>
/// With <c>StopWhenInputEnds</c>, the server stops when its standard input ends. A program that starts the server
/// as its child (the game hosting a room on the local network) holds the input's pipe open and never writes; when
/// that program ends, however it ends (killed too), the system closes the pipe and the server follows it.
/// </summary>
public sealed class InputWatch(IHostApplicationLifetime lifetime, ILogger<InputWatch> log) : IHostedService
{
    public Task StartAsync(CancellationToken ct)
    {
        // A blocking read on a thread of its own: standard input cannot be read asynchronously everywhere.
        var reader = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            log.LogInformation("Standard input ended: the program that started this server is gone, so it stops");
            lifetime.StopApplication();
        }) { IsBackground = true, Name = "input-watch" };
        reader.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
