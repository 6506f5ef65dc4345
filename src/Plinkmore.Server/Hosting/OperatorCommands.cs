/*
 * Carries out one operator command, given as words, on the store the settings select. The store is
 * opened and initialised before the words are matched, and disposed when the command ends. The
 * result is 0 on success and 1 when an import rejected records or the named player or tuning value
 * was not found. Unusable input throws SettingsException before the command changes anything.
 */
using Plinkmore.Protocol;
using Plinkmore.Server.Scripts;
using Plinkmore.Server.Seeding;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Hosting;

/// <summary>Commands an operator runs against the same store the server uses (also while it runs).</summary>
public static class OperatorCommands
{
    public static async Task<int> RunAsync(string[] words, ServerSettings settings, TextWriter output, CancellationToken ct = default)
    {
        await using var store = ServerHost.CreateStore(settings);
        await store.InitializeAsync(ct);
        // Taken once, so recordings imported by one command share the same Unix time in seconds.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        switch (words)
        {
            case ["seed", var path]:
            {
                // Disposed on leaving the block, which lets the console logger write out its
                // queued messages.
                using var factory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
                var r = await SeedImporter.ImportPathAsync(store, path, settings.GunCount, now, factory.CreateLogger("seed"), ct);
                output.WriteLine($"seed: {r.Imported} imported, {r.AlreadyThere} already there, {r.Rejected} rejected");
                return r.Rejected == 0 ? 0 : 1;
            }
            case ["ban" or "unban", var device]:
            {
                if (!Validation.IsDeviceId(device)) throw new SettingsException("not a device identifier");
                var found = await store.SetBannedAsync(device, words[0] == "ban", ct);
                // Prints the log form of the identifier, "d" and ten hex digits, so the output can
                // be matched with the server's logs.
                output.WriteLine(found ? $"{words[0]}: {LogIds.Device(device)} done" : $"{words[0]}: no player {LogIds.Device(device)}");
                return found ? 0 : 1;
            }
            // The slice admits an optional fourth word, the slot; a fifth word fails the guard and
            // ends in the default case.
            case ["deliver", var device, var amountText, ..] when words.Length <= 4:
            {
                if (!Validation.IsDeviceId(device)) throw new SettingsException("not a device identifier");
                if (!Validation.TryParseInt(amountText, out var amount) || amount <= 0) throw new SettingsException("the amount must be a positive integer");
                // Stays 0 when no slot is given, since the parse that overwrites it runs only for
                // four words.
                var slot = 0;
                if (words.Length == 4 && (!Validation.TryParseInt(words[3], out slot) || slot is < 0 or >= UnlockReply.DeliverySlots))
                    throw new SettingsException($"the slot must be from 0 to {UnlockReply.DeliverySlots - 1}");
                await store.AddDeliveryAsync(device, slot, amount, now, ct);
                output.WriteLine($"deliver: {amount} to slot {slot} of {LogIds.Device(device)}");
                return 0;
            }
            case ["tune", "list"]:
                foreach (var (name, value) in await store.ListTunesAsync(ct)) output.WriteLine($"{name} = {value}");
                return 0;
            case ["tune", "set", var name, var value]:
                if (!IsTuneName(name)) throw new SettingsException("a tuning name is letters, digits and \"_\", at most 64");
                if (!IsTuneValue(value)) throw new SettingsException("a tuning value holds no \":\" nor control characters, at most 256");
                await store.SetTuneAsync(name, value, ct);
                output.WriteLine($"tune: {name} = {value}");
                return 0;
            case ["tune", "remove", var name]:
                var removed = await store.RemoveTuneAsync(name, ct);
                output.WriteLine(removed ? $"tune: {name} removed" : $"tune: no {name}");
                return removed ? 0 : 1;
            default:
                // Also reached by a known command with the wrong number of words, such as "ban"
                // without a device.
                throw new SettingsException($"unknown command '{string.Join(" ", words)}' (try: help)");
        }
    }

    /// <summary>
    /// The length is tested for zero explicitly because All is true for an empty string.
    /// </summary>
    public static bool IsTuneName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Tuning values travel as fields of the ":"-separated unlock reply.</summary>
    public static bool IsTuneValue(string value) =>
        value.Length <= 256 && !value.Contains(':') && !value.Any(char.IsControl);
}
