/*
 * Starts the program either as the game server or as a one-off operator command. Main cuts the
 * arguments at the first "--" switch: the words before it choose the action, and the rest become
 * configuration for ServerHost. A SettingsException from either path ends as one line on standard
 * error.
 */
using Plinkmore.Server.Hosting;

namespace Plinkmore.Server;

public static class Program
{
    private const string Usage = """
        Plinkmore game server.

        Serve (the default):
          Plinkmore.Server [--urls http://127.0.0.1:5380] [--data-dir DIR] [--store sqlite|postgres]
                           [--postgres CONNECTION] [--seed DIR] [--builtin-seeds true|false]
                           [--cert FILE.pfx --cert-password PASSWORD] [--rate-limit N] [--log-format json|simple]
        Operator commands (same settings):
          seed DIR|FILE                    import match records (the matchmaking reply form, one per line)
          ban DEVICEID | unban DEVICEID    hide or show a player's recordings and scores
          deliver DEVICEID AMOUNT [SLOT]   gold handed out at the player's next unlock check (slot 0-8)
          tune list | tune set NAME VALUE | tune remove NAME
        Every setting is also Plinkmore:NAME in appsettings.json or Plinkmore__NAME in the environment.
        """;

    /// <summary>
    /// Exit code 0 follows a finished serve or help, 2 a SettingsException, and an operator command
    /// returns its own code.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Leading words are a command; the rest are settings switches.
        var split = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        // With "seed DIR --store sqlite" the split is 2, so words are "seed DIR" and switches
        // "--store sqlite". Words must therefore come first.
        var words = split < 0 ? args : args[..split];
        var switches = split < 0 ? [] : args[split..];
        try
        {
            if (words.Length == 0 || words[0] == "serve")
            {
                if (words.Length > 1) throw new SettingsException("serve takes no arguments");
                await ServerHost.RunAsync(ServerHost.Build(switches));
                return 0;
            }
            if (words[0] is "help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // Awaited inside the try, so a SettingsException thrown while the command runs also
            // reaches the catch below.
            return await OperatorCommands.RunAsync(words, ServerHost.LoadSettings(ServerHost.CommandConfiguration(switches)), Console.Out);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("Plinkmore.Server: " + e.Message);
            return 2;
        }
    }
}
