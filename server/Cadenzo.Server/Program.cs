/*
 * Runs the server and turns its end into an exit code: 0 normal, 1 database failure, 2 refused
 * start.
 */
using System.Data.Common;
using Cadenzo.Server;

await using var server = ServerApp.Create(args);
try
{
    await server.RunAsync();
}
catch (ServerStartRefusedException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}
catch (DbException e)
{
    await Console.Error.WriteLineAsync("cadenzo server: the database cannot be used: " + e.Message);
    return 1;
}
return 0;
