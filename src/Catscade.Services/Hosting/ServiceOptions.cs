using System.Globalization;

namespace Catscade.Services.Hosting;

/// <summary>
/// The settings of one server. They come from the command line, environment variables
/// (Services__ApiKey=...) or appsettings.json under "Services", plus "data-dir" and "postgres".
/// </summary>
internal sealed class ServiceOptions
{
    public string DataDirectory { get; set; } = "catscade-data";

    /// <summary>When set, the data lives in this PostgreSQL database instead of the folder's SQLite file, shared by every instance on it.</summary>
    public string? Postgres { get; set; }

    /// <summary>Largest database request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>All GET answers the read cache keeps together, in bytes.</summary>
    public long ReadCacheBytes { get; set; } = Database.SubtreeCache.DefaultMaxBytes;

    /// <summary>The largest one answer the read cache keeps; a larger one is read and sent piece by piece each time.</summary>
    public long ReadCacheAnswerBytes { get; set; } = Database.SubtreeCache.DefaultMaxAnswerBytes;

    /// <summary>When set, the account service requires this `key` on every call.</summary>
    public string? ApiKey { get; set; }

    public string ProjectId { get; set; } = "catscade";

    /// <summary>Issuer and audience of the game sign-in service's own ID tokens.</summary>
    public string GameIssuer { get; set; } = "https://games.catscade.invalid";

    public string GameAudience { get; set; } = "catscade-desktop";

    /// <summary>Failed sign-ins to one account from one address before each further one earns a delay.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    /// <summary>The first such delay; it doubles with each further failure.</summary>
    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest such delay.</summary>
    public TimeSpan SignInLockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failed sign-ins to one account from all addresses per window before each further one delays the addresses that never got in.</summary>
    public int MaxFailedSignInsPerAccount { get; set; } = 100;

    /// <summary>Failed sign-ins from one address, over all accounts, per window; then the address waits for the window's end.</summary>
    public int MaxFailedSignInsPerAddress { get; set; } = 30;

    /// <summary>Sign-ups from one address per window.</summary>
    public int MaxSignUpsPerAddress { get; set; } = 100;

    /// <summary>The window of the per-address limits.</summary>
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Refresh tokens kept per user; signing in past it drops the one unused longest.</summary>
    public int MaxRefreshTokensPerUser { get; set; } = 10;

    /// <summary>A refresh token unused this long is refused and deleted.</summary>
    public TimeSpan RefreshTokenIdleLifetime { get; set; } = TimeSpan.FromDays(30);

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

    /// <summary>Replays the run records players upload; none, and every upload is refused.</summary>
    public Runs.IRunVerifier? Verifier { get; set; }

    /// <summary>How much of the server one run record may ask for.</summary>
    public Runs.RunLimits RunLimits { get; set; } = new();

    public static ServiceOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServiceOptions();
        var section = configuration.GetSection("Services");
        options.DataDirectory = configuration["data-dir"] ?? section["DataDirectory"] ?? options.DataDirectory;
        options.Postgres = (configuration["postgres"] ?? section["Postgres"]) is { Length: > 0 } postgres ? postgres : null;
        options.MaxBodyBytes = ReadLong(section, "MaxBodyBytes", options.MaxBodyBytes);
        options.ReadCacheBytes = ReadLong(section, "ReadCacheBytes", options.ReadCacheBytes);
        options.ReadCacheAnswerBytes = ReadLong(section, "ReadCacheAnswerBytes", options.ReadCacheAnswerBytes);
        options.ApiKey = section["ApiKey"] is { Length: > 0 } key ? key : null;
        options.ProjectId = section["ProjectId"] ?? options.ProjectId;
        options.GameIssuer = section["GameIssuer"] ?? options.GameIssuer;
        options.GameAudience = section["GameAudience"] ?? options.GameAudience;
        options.MaxFailedSignIns = ReadInt(section, "MaxFailedSignIns", options.MaxFailedSignIns);
        options.SignInDelay = Seconds(section, "SignInDelaySeconds", options.SignInDelay);
        options.SignInLockout = Seconds(section, "SignInLockoutSeconds", options.SignInLockout);
        options.MaxFailedSignInsPerAccount = ReadInt(section, "MaxFailedSignInsPerAccount", options.MaxFailedSignInsPerAccount);
        options.MaxFailedSignInsPerAddress = ReadInt(section, "MaxFailedSignInsPerAddress", options.MaxFailedSignInsPerAddress);
        options.MaxSignUpsPerAddress = ReadInt(section, "MaxSignUpsPerAddress", options.MaxSignUpsPerAddress);
        options.SignInWindow = Seconds(section, "SignInWindowSeconds", options.SignInWindow);
        options.MaxRefreshTokensPerUser = ReadInt(section, "MaxRefreshTokensPerUser", options.MaxRefreshTokensPerUser);
        options.RefreshTokenIdleLifetime = Seconds(section, "RefreshTokenIdleSeconds", options.RefreshTokenIdleLifetime);
        options.AllowPlainHttp = bool.TryParse(section["AllowPlainHttp"], out var plain) && plain;
        if (section["Verifier"] is { Length: > 0 } verifier)
        {
            options.Verifier = new Runs.ProcessVerifier(verifier);
        }
        options.RunLimits = new Runs.RunLimits
        {
            MaxRecordBytes = ReadInt(section, "MaxRunRecordBytes", options.RunLimits.MaxRecordBytes),
            MaxSteps = ReadInt(section, "MaxRunSteps", options.RunLimits.MaxSteps),
            Budget = TimeSpan.FromMilliseconds(ReadLong(section, "RunBudgetMilliseconds", (long)options.RunLimits.Budget.TotalMilliseconds)),
            AtOnce = ReadInt(section, "RunsAtOnce", options.RunLimits.AtOnce),
        };
        return options;
    }

    private static TimeSpan Seconds(IConfigurationSection section, string key, TimeSpan fallback) =>
        TimeSpan.FromSeconds(ReadLong(section, key, (long)fallback.TotalSeconds));

    private static int ReadInt(IConfigurationSection section, string key, int fallback) =>
        (int)Math.Min(ReadLong(section, key, fallback), int.MaxValue);

    private static long ReadLong(IConfigurationSection section, string key, long fallback) =>
        long.TryParse(section[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
}
