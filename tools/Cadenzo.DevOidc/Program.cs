using Cadenzo.DevOidc;

// A sign-in provider for local runs: prints its issuer (and writes it to --issuer-file) and serves until stopped.
//   dotnet run --project tools/Cadenzo.DevOidc -- [--port N] [--name NAME] [--email ADDRESS] [--issuer-file FILE]
int port = 0;
string? name = null, email = null, issuerFile = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--port": port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--name": name = args[i + 1]; break;
        case "--email": email = args[i + 1]; break;
        case "--issuer-file": issuerFile = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
using var provider = new LoopbackOidcProvider(port);
provider.Name = name ?? provider.Name;
provider.Email = email ?? provider.Email;
Console.WriteLine(provider.Issuer);
if (issuerFile != null)
{
    File.WriteAllText(issuerFile, provider.Issuer);
}
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
