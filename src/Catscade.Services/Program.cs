using Catscade.Services.Hosting;

namespace Catscade.Services;

/// <summary>
/// dotnet run --project src/Catscade.Services -- --urls URL --data-dir DIR
/// or one of the operator commands: seed-catalogue, export FILE, import FILE, check.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (OperatorCommands.IsCommand(args))
        {
            return await OperatorCommands.RunAsync(args).ConfigureAwait(false);
        }
        WebApplication app;
        try
        {
            app = await ServicesApp.BuildAsync(args).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
        }
        await using (app.ConfigureAwait(false))
        {
            await app.StartAsync().ConfigureAwait(false);
            Console.WriteLine("Catscade services listening on " + string.Join(", ", ServicesApp.Addresses(app)));
            await app.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }
}
