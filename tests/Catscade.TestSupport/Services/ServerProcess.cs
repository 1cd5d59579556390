using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Catscade.TestSupport.Services;

/// <summary>
/// The built server executable as a child process, for restarts and hard kills: on a free port,
/// or on a fixed one so that a game can find it again after a restart with the same data.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable, IDisposable
{
    private const string Banner = "Catscade services listening on ";
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process, string? dataDirectory)
    {
        _process = process;
        DataDirectory = dataDirectory;
    }

    public Uri BaseUrl { get; private set; } = null!;

    public string? DataDirectory { get; }

    /// <summary>The process id, for signals such as SIGSTOP.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Everything the process wrote to stdout and stderr so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>
    /// Starts the server on <paramref name="dataDirectory"/> and returns once it says where it listens:
    /// on a free port unless <paramref name="url"/> names one a test must find again (see
    /// <see cref="FreeLoopbackUrl"/>), with <paramref name="settings"/> as environment variables.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, string url = "http://127.0.0.1:0", IReadOnlyDictionary<string, string>? settings = null)
    {
        var server = new ServerProcess(Run(["--urls", url.TrimEnd('/'), "--data-dir", dataDirectory], settings), dataDirectory);
        server.Capture();
        var finished = await Task.WhenAny(server._address.Task, server._process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (finished != server._address.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("The server did not start: " + server.Output);
        }
        server.BaseUrl = new Uri((await server._address.Task).Split(',')[0].Trim().TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Runs the executable to its end (an operator command); gives exit code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToEndAsync(params string[] args)
    {
        using var process = Run(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>The same start without an await, for a game's test: its hub belongs to the test's thread, which an await could leave.</summary>
    public static ServerProcess Start(string dataDirectory, string url) => StartAsync(dataDirectory, url).GetAwaiter().GetResult();

    /// <summary>An address on this machine no one listens on now.</summary>
    public static string FreeLoopbackUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    /// <summary>SIGKILL without an await: the server goes away as a crashed or unplugged machine does.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    /// <summary>A document read with the operator's credential, past the access rules; blocking, as <see cref="Start"/>.</summary>
    public string GetAsOperator(string path) =>
        OperatorRead.Get(BaseUrl.AbsoluteUri, StoreUnderTest.OperatorCredential(DataDirectory ?? throw new InvalidOperationException("no data folder")), path);

    /// <summary>SIGTERM: the server shuts down the ordinary way.</summary>
    public async Task StopAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            await KillAsync();
        }
        _process.Dispose();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static Process Run(string[] args, IReadOnlyDictionary<string, string>? settings = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Catscade.Services.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        // On PostgreSQL the folder's data is its schema, unless the caller chose the store itself.
        var folder = Array.IndexOf(args, "--data-dir");
        if (folder >= 0 && folder + 1 < args.Length && !args.Contains("--postgres"))
        {
            foreach (var arg in StoreUnderTest.ArgumentsFor(args[folder + 1]))
            {
                start.ArgumentList.Add(arg);
            }
        }
        return Process.Start(start)!;
    }

    private void Capture()
    {
        _process.OutputDataReceived += (_, line) => Record(line.Data);
        _process.ErrorDataReceived += (_, line) => Record(line.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Record(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
        if (line.StartsWith(Banner, StringComparison.Ordinal))
        {
            _address.TrySetResult(line[Banner.Length..]);
        }
    }
}
