using BibleQuiz.Server;
using BibleQuiz.Server.Admin;

try
{
    if (args.Length > 0 && args[0] == "admin") return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
    await ServerApp.Build(args).RunAsync();
    return 0;
}
catch (SettingsException e)
{
    // A setting that cannot be used is the operator's to mend: one line saying which, no stack trace.
    Console.Error.WriteLine($"BibleQuiz.Server: {e.Message}");
    return 2;
}
