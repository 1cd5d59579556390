using Catscade.Services.Accounts;
using Catscade.Services.Database;
using Catscade.Services.GameSignIn;
using Catscade.Services.Rules;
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
        SecretFile.EnsurePrivate(Folder.DatabaseFile);
        Database = new SqliteDatabase(Folder.DatabaseFile);
        Tree = new TreeStore(Database, new SubtreeCache());
        OperatorCredential = OperatorCredential.Load(Folder.OperatorCredentialFile);
        IdTokens = TokenAuthority.Load(Folder.AccountSigningKeyFile, "https://securetoken.google.com/" + options.ProjectId, options.ProjectId, options.Clock);
        GameTokens = TokenAuthority.Load(Folder.GameSigningKeyFile, options.GameIssuer, options.GameAudience, options.Clock);
        Accounts = new AccountStore(Database, options.Clock);
        RefreshTokens = new SqliteRefreshTokens(Database, options.MaxRefreshTokensPerUser, options.RefreshTokenIdleLifetime, options.Clock);
        Devices = new DeviceStore(Database, options.Clock);
        Throttle = SignInThrottle.Load(new SqliteThrottleStore(Database), options);
    }

    public ServiceOptions Options { get; }

    public DataFolder Folder { get; }

    public SqliteDatabase Database { get; }

    public TreeStore Tree { get; }

    public OperatorCredential OperatorCredential { get; }

    /// <summary>Who may read and write each document, and the shape a write must leave.</summary>
    public RuleSet Rules { get; }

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
        folder.Ensure();
        var folderLock = exclusive ? DataFolderLock.Acquire(folder) : null;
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

    public void Dispose()
    {
        IdTokens.Dispose();
        GameTokens.Dispose();
        Database.Dispose();
        _lock?.Dispose();
    }
}
