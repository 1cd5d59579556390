/*
 * Runs the server DLL under the dotnet host and learns its address from a line it prints.
 * StartAsync waits for that line before it builds the instance, so BaseUrl is set once a caller
 * holds one. KillAsync ends the process tree and waits; Dispose kills only what still runs.
 */
using System.Diagnostics;

namespace Catscade.Services.Load;

/// <summary>The built server executable as a child process, to be killed with SIGKILL.</summary>
internal sealed class ServerChild : IDisposable
{
    /// <summary>
    /// Must match the start of the server's line exactly, or StartAsync times out.
    /// </summary>
    private const string Banner = "Catscade services listening on ";
    private readonly Process _process;

    private ServerChild(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public int ProcessId => _process.Id;

    /// <summary>Starts the server on a free loopback port with <paramref name="settings"/> as environment variables.</summary>
    public static async Task<ServerChild> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string> settings)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so only the banner tells the real one.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Catscade.Services.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in settings)
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text && text.StartsWith(Banner, StringComparison.Ordinal))
            {
                address.TrySetResult(text[Banner.Length..]);
            }
        };
        // Errors are read and dropped, since a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        // Keeps the first of a comma-separated list, ending in one slash: "a, b" gives "a/".
        return new ServerChild(process, new Uri(url.Split(',')[0].Trim().TrimEnd('/') + "/"));
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only requests the end; waiting ensures the process has gone before the caller
        // continues.
        await _process.WaitForExitAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
