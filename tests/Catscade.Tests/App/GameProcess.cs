using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Catscade.App;

namespace Catscade.Tests.App;

/// <summary>
/// The built game as its own process, as a player starts it, for what only a whole process
/// shows: signals, exit statuses, a second copy, the console. Signals are sent with kill(1); the
/// game starts with SIGINT and SIGTERM at their defaults even when this process ignores them (as
/// a shell does for programs it starts in the background).
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Only against a hang: a game that passes it has failed anyway.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _error = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    public static GameProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT,TERM");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(typeof(GameLauncher).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var game = new GameProcess(Process.Start(start) ?? throw new InvalidOperationException("the game did not start"));
        game._process.OutputDataReceived += (_, line) => Append(game._out, line.Data);
        game._process.ErrorDataReceived += (_, line) => Append(game._error, line.Data);
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Sends SIGINT or SIGTERM (or any signal) to the game.</summary>
    public void Signal(PosixSignal signal) => Send(_process.Id, signal.ToString()[3..]);

    /// <summary>Sends a signal by name ("TERM", "STOP", "CONT") to any process.</summary>
    public static void Send(int processId, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, processId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit status, once the game has ended (with its output read to the end).</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end. Output:\n{Output}\nErrors:\n{Errors}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>Waits until the file holds a line containing the text; returns that line.</summary>
    public string WaitForLine(string file, string text)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < Patience)
        {
            if (ReadShared(file).Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            if (_process.HasExited)
            {
                break;
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"No line \"{text}\" in {file}:\n{ReadShared(file)}\nErrors:\n{Errors}");
        return "";
    }

    /// <summary>The file as it stands, read beside the game that writes it.</summary>
    public static string ReadShared(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }
}
