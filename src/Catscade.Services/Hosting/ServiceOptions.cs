using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Catscade.Services.Hosting;

/// <summary>
/// The settings of one server. They come from the command line, environment variables
/// (Services__ApiKey=...) or appsettings.json under "Services", plus "data-dir".
/// </summary>
internal sealed class ServiceOptions
{
    public string DataDirectory { get; set; } = "catscade-data";

    /// <summary>Largest database request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>When set, the account service requires this `key` on every call.</summary>
    public string? ApiKey { get; set; }

    public string ProjectId { get; set; } = "catscade";

    /// <summary>Issuer and audience of the game sign-in service's own ID tokens.</summary>
    public string GameIssuer { get; set; } = "https://games.catscade.invalid";

    public string GameAudience { get; set; } = "catscade-desktop";

    public int MaxFailedSignIns { get; set; } = 5;

    public TimeSpan SignInLockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Plain HTTP off loopback only behind a proxy that speaks HTTPS to the clients.</summary>
    public bool AllowPlainHttp { get; set; }

    /// <summary>The embedded server keeps quiet in the game's console.</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// False inside the game: Ctrl+C and SIGTERM are the game's to handle, and the game stops the
    /// server only after its last requests are answered.
    /// </summary>
    public bool StopsOnSignals { get; set; } = true;

    /// <summary>Where log lines go instead of the console (the game's log, for the embedded server).</summary>
    public Action<Microsoft.Extensions.Logging.LogLevel, string>? LogTo { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static ServiceOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServiceOptions();
        var section = configuration.GetSection("Services");
        options.DataDirectory = configuration["data-dir"] ?? section["DataDirectory"] ?? options.DataDirectory;
        options.MaxBodyBytes = ReadLong(section, "MaxBodyBytes", options.MaxBodyBytes);
        options.ApiKey = section["ApiKey"] is { Length: > 0 } key ? key : null;
        options.ProjectId = section["ProjectId"] ?? options.ProjectId;
        options.GameIssuer = section["GameIssuer"] ?? options.GameIssuer;
        options.GameAudience = section["GameAudience"] ?? options.GameAudience;
        options.MaxFailedSignIns = (int)ReadLong(section, "MaxFailedSignIns", options.MaxFailedSignIns);
        options.SignInLockout = TimeSpan.FromSeconds(ReadLong(section, "SignInLockoutSeconds", (long)options.SignInLockout.TotalSeconds));
        options.AllowPlainHttp = bool.TryParse(section["AllowPlainHttp"], out var plain) && plain;
        return options;
    }

    private static long ReadLong(IConfigurationSection section, string key, long fallback) =>
        long.TryParse(section[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
}
