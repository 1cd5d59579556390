using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Catscade.Services;

namespace Catscade.Tests.Lobby;

/// <summary>
/// The standalone services as a child process on a fixed loopback port, so a test can kill the
/// server and start it again at the same address with the same data. Synchronous on purpose: a
/// game's hub belongs to the test's thread, which an await could leave.
/// </summary>
public sealed class StandaloneServer : IDisposable
{
    private const string Banner = "Catscade services listening on ";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private Process? _process;

    public StandaloneServer(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Port = FreePort();
    }

    public string DataDirectory { get; }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The running server's process id, for signals such as SIGSTOP.</summary>
    public int ProcessId => _process?.Id ?? throw new InvalidOperationException("the server is not running");

    public string OperatorCredential => File.ReadAllText(Path.Combine(DataDirectory, "operator-credential")).Trim();

    /// <summary>Starts the server and returns once it says it listens.</summary>
    public void Start()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(EmbeddedServices).Assembly.Location);
        foreach (var arg in new[] { "--urls", Url.TrimEnd('/'), "--data-dir", DataDirectory })
        {
            start.ArgumentList.Add(arg);
        }

        using var listening = new ManualResetEventSlim();
        var output = new System.Text.StringBuilder();
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, line) =>
        {
            lock (output)
            {
                output.AppendLine(line.Data);
            }

            if (line.Data?.StartsWith(Banner, StringComparison.Ordinal) == true)
            {
                listening.Set();
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            lock (output)
            {
                output.AppendLine(line.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        if (!listening.Wait(StartLimit))
        {
            Kill();
            lock (output)
            {
                throw new InvalidOperationException("The server did not start: " + output);
            }
        }
    }

    /// <summary>SIGKILL: the server goes away as a crashed or unplugged machine does.</summary>
    public void Kill()
    {
        if (_process is not { } process)
        {
            return;
        }

        _process = null;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    /// <summary>A document read with the operator's credential, past the access rules.</summary>
    public string GetAsOperator(string path)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Url + path + ".json");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", OperatorCredential);
        using var response = http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    public void Dispose() => Kill();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
