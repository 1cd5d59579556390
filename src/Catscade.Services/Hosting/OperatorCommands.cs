/*
 * Runs one maintenance command and returns its exit code: 0 when done, 1 when a check or import
 * reports faults, 2 when the command could not start. IsCommand must have accepted the arguments
 * first, since RunAsync reads args[0] unchecked. The outer RunAsync parses the settings and opens
 * the context; the private overload does the work while that context, with any folder lock, is
 * held.
 */
using Catscade.Services.Database;

namespace Catscade.Services.Hosting;

/// <summary>
/// seed-catalogue, export FILE, import FILE and check: work on the data folder directly (given
/// with --data-dir), so a backup or restore needs no credential beyond access to the folder.
/// </summary>
internal static class OperatorCommands
{
    /// <summary>
    /// The `or` patterns all belong to `is`, so the length test guards each of them and an empty
    /// array gives false.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is "seed-catalogue" or "export" or "import" or "check";

    public static async Task<int> RunAsync(string[] args)
    {
        var needsFile = args[0] is "export" or "import";
        // Without the "--" test, `export --data-dir D` would take "--data-dir" as the file name.
        if (needsFile && (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)))
        {
            await Console.Error.WriteLineAsync($"usage: {args[0]} FILE [--data-dir DIR]").ConfigureAwait(false);
            return 2;
        }
        // Skips the command and its FILE: `export a.json --data-dir D` leaves `--data-dir D`. The
        // command line is added last, so it wins over environment variables.
        var settings = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args[(needsFile ? 2 : 1)..]).Build();
        ServiceContext context;
        try
        {
            // Export and check only read, so they may run beside a server; the others write the file under it.
            context = await ServiceContext.OpenAsync(ServiceOptions.FromConfiguration(settings), exclusive: args[0] is not ("export" or "check")).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
        }
        using (context)
        {
            return await RunAsync(args, context).ConfigureAwait(false);
        }
    }

    private static async Task<int> RunAsync(string[] args, ServiceContext context)
    {
        switch (args[0])
        {
            case "seed-catalogue":
                await Catalogue.SeedAsync(context.Tree).ConfigureAwait(false);
                Console.WriteLine("Catalogue written.");
                return 0;
            case "export":
                TreeTransfer.Export(context.Database, args[1]);
                Console.WriteLine($"Exported the tree, the nickname registrants and the accounts to {args[1]}.");
                return 0;
            case "check":
                if (TreeTransfer.Check(context.Database, context.Rules) is { } faults)
                {
                    await Console.Error.WriteLineAsync($"A restore of this folder would be refused: {faults}").ConfigureAwait(false);
                    return 1;
                }
                Console.WriteLine("Every document, registrant and account in the folder keeps the rules.");
                return 0;
            // Only import gets here, given IsCommand's four words; a word added there needs its
            // own case, or it would run an import.
            default:
                if (await TreeTransfer.ImportAsync(context.Database, context.Tree, context.Rules, args[1]).ConfigureAwait(false) is { } error)
                {
                    await Console.Error.WriteLineAsync($"Import refused, nothing changed: {error}").ConfigureAwait(false);
                    return 1;
                }
                Console.WriteLine($"Imported the tree, the nickname registrants and the accounts from {args[1]}.");
                return 0;
        }
    }
}
