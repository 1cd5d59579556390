using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;
using Npgsql;

namespace Catscade.Services.Tests.Support;

/// <summary>A server on PostgreSQL that gives up any statement after two seconds, so a test can hold a lock past it.</summary>
public sealed class ShortTimeoutServerFixture : ServerFixture
{
    public const int TimeoutSeconds = 2;

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        if (options.Postgres is { } connection)
        {
            options.Postgres = new NpgsqlConnectionStringBuilder(connection) { CommandTimeout = TimeoutSeconds }.ConnectionString;
        }
    }
}
