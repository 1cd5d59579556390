using Catscade.Services.Accounts;
using Catscade.Services.Database;
using Catscade.Services.GameSignIn;
using Catscade.Services.Rules;
using Catscade.Services.Runs;
using Catscade.Services.Storage;

namespace Catscade.Services.Hosting;

/// <summary>Everything one server keeps open: its data folder, database, keys and stores.</summary>
internal sealed class ServiceContext : IDisposable
{
    private readonly DataFolderLock? _lock;

    private ServiceContext(ServiceOptions options, DataFolder folder, DataFolderLock? folderLock)
    {
        Options = options;
        Folder = folder;
        _lock = folderLock;
        // First, so that a faulty rules file stops the start before anything is opened.
        Rules = RuleSet.Load(Folder.RulesFile);
        Runs = new RunVerification(options.Verifier, options.RunLimits);
        (Database, Secrets) = OpenStore(options, folder);
        var largestAnswer = (int)Math.Min(options.ReadCacheAnswerBytes, int.MaxValue);
        Tree = new TreeStore(Database, new SubtreeCache(options.ReadCacheBytes, largestAnswer),
            Database.Stamps is { } stamps ? new CheckedAnswers(Database, stamps, options.ReadCacheBytes, largestAnswer) : null);
        OperatorCredential = OperatorCredential.Load(Secrets);
        IdTokens = TokenAuthority.Load(Secrets, DataFolder.AccountSigningKeyName, "https://securetoken.google.com/" + options.ProjectId, options.ProjectId, options.Clock);
        GameTokens = TokenAuthority.Load(Secrets, DataFolder.GameSigningKeyName, options.GameIssuer, options.GameAudience, options.Clock);
        Accounts = new AccountStore(Database, options.Clock);
        RefreshTokens = new StoredRefreshTokens(Database, options.MaxRefreshTokensPerUser, options.RefreshTokenIdleLifetime, options.Clock);
        Devices = new DeviceStore(Database, options.Clock);
        Throttle = SignInThrottle.Load(new StoredThrottle(Database), options);
    }

    public ServiceOptions Options { get; }

    public DataFolder Folder { get; }

    public Store Database { get; }

    /// <summary>The signing keys and the operator credential: the data folder's files, or the shared database's rows.</summary>
    public ISecrets Secrets { get; }

    public TreeStore Tree { get; }

    public OperatorCredential OperatorCredential { get; }

    /// <summary>Who may read and write each document, and the shape a write must leave.</summary>
    public RuleSet Rules { get; }

    /// <summary>Replays the run records players upload, within limits.</summary>
    public RunVerification Runs { get; }

    /// <summary>The account service's ID tokens, which the database accepts as `auth`.</summary>
    public TokenAuthority IdTokens { get; }

    /// <summary>The game sign-in service's own tokens, which accounts:signInWithIdp accepts.</summary>
    public TokenAuthority GameTokens { get; }

    public AccountStore Accounts { get; }

    public IRefreshTokens RefreshTokens { get; }

    public DeviceStore Devices { get; }

    public SignInThrottle Throttle { get; }

    /// <summary>One password check at a time per client address, so that the throttle sees each failure.</summary>
    public AddressGate SignInGate { get; } = new();

    /// <summary>
    /// Opens (or on first start creates) the data folder and seeds the catalogue once. Only a
    /// reader beside a running server (export) opens it without taking the folder's lock.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder is held by another server or command.</exception>
    public static async Task<ServiceContext> OpenAsync(ServiceOptions options, bool exclusive = true)
    {
        var folder = new DataFolder(options.DataDirectory);
        // On PostgreSQL the instances are stateless and share the database: no folder, no lock.
        var shared = options.Postgres is not null;
        if (!shared)
        {
            folder.Ensure();
        }
        var folderLock = exclusive && !shared ? DataFolderLock.Acquire(folder) : null;
        ServiceContext context;
        try
        {
            context = new ServiceContext(options, folder, folderLock);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
        try
        {
            await Catalogue.SeedOnFirstStartAsync(context.Database, context.Tree).ConfigureAwait(false);
            return context;
        }
        catch
        {
            context.Dispose();
            throw;
        }
    }

    private static (Store, ISecrets) OpenStore(ServiceOptions options, DataFolder folder)
    {
        if (options.Postgres is { } connectionString)
        {
            var database = OpenPostgres(connectionString);
            return (database, database);
        }
        SecretFile.EnsurePrivate(folder.DatabaseFile);
        return (new SqliteDatabase(folder.DatabaseFile), new FolderSecrets(folder));
    }

    /// <exception cref="InvalidOperationException">The database cannot be reached; the message never carries the connection string.</exception>
    private static PostgresDatabase OpenPostgres(string connectionString)
    {
        try
        {
            return new PostgresDatabase(connectionString);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or System.Net.Sockets.SocketException)
        {
            throw new InvalidOperationException("The PostgreSQL database could not be opened: " + e.Message);
        }
    }

    public void Dispose()
    {
        IdTokens.Dispose();
        GameTokens.Dispose();
        Database.Dispose();
        _lock?.Dispose();
    }
}
