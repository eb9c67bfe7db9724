/*
 * Runs one moderation command against the game database and gives the process its exit status.
 * RunAsync parts the plain words from the `--` options, builds the settings from the options and
 * the other sources, brings the schema up to date, then picks the command by the shape of the
 * words. The player named in a command is looked up by FindAsync, which reports a missing one
 * itself, so the caller only has to return 1. Results go to the output writer and refusals to the
 * error writer.
 */
using System.Globalization;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Security;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Admin;

/// <summary>
/// <c>BibleQuiz.Server admin ...</c>: moderation from the server's own machine, on the database the server's
/// settings name. It needs no token: whoever can read those settings can reach the database anyway.
/// </summary>
public static class AdminCommand
{
    const string Usage = """
        usage: BibleQuiz.Server admin COMMAND [ARGS] [--Name=value ...]

          rename PLAYER NEW-NAME     gives the player a new name (one a new account could take)
          delete PLAYER              deletes the player, its tokens, saved games and scores
          remove-score BOARD PLAYER  takes the player's score off the board
          top BOARD [N]              lists the board's first N players (20) with their ids

        PLAYER is a name, found as sign-in finds it, or id:PLAYER-ID (from `top`) for a name that cannot be typed.

        The database is the one the server would use: the Database setting from appsettings.json beside the
        program, then the environment (Database or BIBLEQUIZ_SERVER_Database), then --Database=... given here;
        with none, gameservices-server.db in the current folder. The schema is brought up to date first, as the
        server does at start. Exit status: 0 done, 1 no such player or score, or the name refused; 2 usage.
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Options may stand anywhere among the words: `top --Database=x.db main 5` leaves top,
        // main, 5. An option's value has to be joined to it with `=`, since a value standing alone
        // would count as a word.
        var words = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // Help that was asked for goes to the output with status 0; a call with no words at all is
        // a usage error with status 2. Only `--help` is tested again below because `-h` has a
        // single dash and so is itself a word.
        if (words.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            (words.Length == 0 && !args.Contains("--help") ? error : output).WriteLine(Usage);
            return words.Length == 0 && !args.Contains("--help") ? 2 : 0;
        }
        // A later source overrides an earlier one, so this order is the precedence the usage text
        // promises: the file, the plain environment, the prefixed environment, then the command
        // line.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddEnvironmentVariables("BIBLEQUIZ_SERVER_")
            .AddCommandLine(args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray())
            .Build();
        var settings = ServerSettings.From(configuration);
        await using var db = new Database(settings.Database, settings.DatabaseTimeout);
        // Has to come before the session is used, as the commands query the current schema.
        await db.MigrateAsync(then: Accounts.FoldNamesAsync);
        // Accounts needs a password queue to be built, though no command here takes a password.
        using var passwords = new PasswordQueue(new PasswordHasher(1), 1, 0);
        await using var session = db.Session();
        var accounts = new Accounts(passwords, TimeProvider.System, new TokenSettings(settings.TokenLifetime));
        var boards = new Leaderboards(TimeProvider.System);

        // Each pattern fixes the number of words as well as the command, so `rename Ann` without a
        // new name falls through to the usage text. A name with spaces must reach here as one
        // argument.
        switch (words)
        {
            case ["rename", var who, var newName]:
            {
                if (await FindAsync(session, accounts, who, error) is not { } player) return 1;
                // From here on the name that Check hands back is used, not the one typed.
                if (PlayerNames.Check(newName, out var name) != NameProblem.None)
                    return Fail(error, $"\"{newName}\" is not a name a new account could take");
                if (!await accounts.RenameAsync(session, player.Id, name)) return Fail(error, $"\"{name}\" or a name like it belongs to another player");
                output.WriteLine($"renamed {player.Id}: \"{player.Name}\" is now \"{name}\"");
                return 0;
            }
            case ["delete", var who]:
            {
                // The player is read before the deletion, so the id and name are still at hand for
                // the message.
                if (await FindAsync(session, accounts, who, error) is not { } player) return 1;
                await accounts.DeleteAsync(session, player.Id);
                output.WriteLine($"deleted {player.Id} \"{player.Name}\" with its tokens, saved games and scores");
                return 0;
            }
            case ["remove-score", var board, var who]:
            {
                if (await FindAsync(session, accounts, who, error) is not { } player) return 1;
                if (!await boards.RemoveAsync(session, board, player.Id)) return Fail(error, $"{player.Id} \"{player.Name}\" has no score on {board}");
                output.WriteLine($"removed the score of {player.Id} \"{player.Name}\" from {board}");
                return 0;
            }
            // `..` accepts any number of further words, so the guard holds it to one optional N;
            // `top main 5 6` is a usage error.
            case ["top", var board, ..] when words.Length <= 3:
            {
                int count = 20;
                // NumberStyles.None takes digits only, so `-1`, `+5` and `1,000` fail to parse, as
                // does a number too big for an int; `0` parses and is caught by the second test.
                // Without a third word the parse is skipped and count stays 20.
                if (words.Length == 3 && (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
                    return Fail(error, "N is a whole number of at least 1", 2);
                // An empty board prints nothing and still ends with 0. The invariant culture keeps
                // the columns the same on every machine.
                foreach (var s in await boards.TopWithIdsAsync(session, board, count))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Rank,5}  {s.PlayerId}  {s.Score,12}  {PlayerNames.Shown(s.Name)}"));
                return 0;
            }
            // An unknown command or a wrong number of words. The schema has already been brought
            // up to date by now, although no command ran.
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Null means the player was not found and the error line is already written. `id:abc` looks up
    /// the id `abc`; the prefix is matched in lower case only. Anything else is tidied as at
    /// sign-in and looked up as a name.
    /// </summary>
    static async Task<Player?> FindAsync(DbSession s, Accounts accounts, string who, TextWriter error)
    {
        var player = who.StartsWith("id:", StringComparison.Ordinal)
            ? await accounts.FindByIdAsync(s, who[3..])
            : await accounts.FindByNameAsync(s, PlayerNames.Tidy(who));
        if (player == null) error.WriteLine($"no player {who}");
        return player;
    }

    /// <summary>
    /// Returns the status it is given so that a caller can report and leave in one statement; 1 is
    /// a refusal, 2 a usage error.
    /// </summary>
    static int Fail(TextWriter error, string message, int status = 1)
    {
        error.WriteLine(message);
        return status;
    }
}
