/*
 * Runs the inherited suite on PostgreSQL, or skips it when unreachable.
 */
namespace Cadenzo.Server.Tests;

public sealed class PostgresServerTests : GameServerSuite
{
    public PostgresServerTests()
        : base(postgres: true)
    {
    }
}
