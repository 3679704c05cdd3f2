/*
 * Runs the inherited suite on SQLite, with a new file per test.
 */
namespace Cadenzo.Server.Tests;

public sealed class SqliteServerTests : GameServerSuite
{
    public SqliteServerTests()
        : base(postgres: false)
    {
    }
}
