using Cadenzo.Server;

await using var server = ServerApp.Create(args);
await server.RunAsync();
