/*
 * Parses the arguments and passes the options to the launcher, whose return value becomes the exit
 * code. Arguments that cannot be parsed print the error and usage to standard error and exit with
 * 2.
 */
using Catscade.App;
using Catscade.Hub;

namespace Catscade;

internal static class Program
{
    private static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args, SceneNames.All.ToArray());
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return GameLauncher.Run(options);
    }
}
