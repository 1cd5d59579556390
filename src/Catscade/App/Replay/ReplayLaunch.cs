using Catscade.Engine.Diagnostics;
using Catscade.Engine.Hosting;

using Catscade.Replay;

namespace Catscade.App.Replay;

/// <summary>
/// <c>--replay FILE</c>: plays the record headless or in the window, prints
/// <c>replay: score=S zestrel=Z coins=C steps=N</c> at the run's end and exits 0. A record that
/// cannot be read or played exits 2 with one line on standard error saying why.
/// </summary>
public static class ReplayLaunch
{
    /// <summary>Frames the window stays up after the run's end, so the result panel is seen.</summary>
    private const int LingerFrames = 150;

    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var path = options.Replay ?? throw new ArgumentException("no record to replay", nameof(options));
        using var log = new GameLog(file: null, options.Verbose);
        try
        {
            var record = Load(path);
            if (options.Headless)
            {
                Console.WriteLine(RunReplayer.Play(record, log).Line);
                return 0;
            }

            return InWindow(record, log, options.Screenshot);
        }
        catch (RunRecordException e)
        {
            Console.Error.WriteLine($"Cannot replay {path}: {e.Message}");
            return 2;
        }
    }

    private static RunRecord Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordException($"the file cannot be read ({e.Message})", e);
        }

        return RunRecordJson.Read(text);
    }

    private static int InWindow(RunRecord record, GameLog log, string? screenshot)
    {
        using var host = HostFactory.Create(headless: false, log);
        if (host is null)
        {
            return 1;
        }

        using var session = ReplaySession.Open(record, log, host.Audio);
        var loop = new HostLoop(session.Runtime, new ReplayBackend(host.Backend));
        for (var frame = 0; !session.Book.IsOver && frame < session.FrameLimit && !host.Backend.CloseRequested; frame++)
        {
            loop.RunFrame();
        }

        if (!session.Book.IsOver && host.Backend.CloseRequested)
        {
            Console.Error.WriteLine("The replay was closed before its run ended");
            return 1;
        }

        var result = session.Result();
        Console.WriteLine(result.Line);
        for (var frame = 0; frame < LingerFrames && !host.Backend.CloseRequested; frame++)
        {
            loop.RunFrame();
        }

        if (screenshot is not null && !host.Backend.SaveScreenshot(screenshot))
        {
            log.LogError($"Screenshot {screenshot} could not be saved");
            return 1;
        }

        return 0;
    }
}
