using Ludo.Server.Hosting;

// The standalone game server: settings from appsettings.json, LUDO_ variables and the command line.
// Exit codes: 0 after a clean stop, 2 for a setting that cannot be used, 1 when the server cannot start.
LudoServerOptions options;
try
{
    // Before anything is read or created: --help only prints, an unknown switch only complains.
    if (ServerSettings.CheckCommandLine(args))
    {
        Console.Out.Write(ServerSettings.Usage);
        Console.Out.WriteLine();
        return 0;
    }
    var configuration = ServerSettings.Build(args);
    options = ServerSettings.Read(configuration);
    options.DataDirectory ??= Path.Combine(Environment.CurrentDirectory, ".data");
    ServerSettings.Validate(options);
}
catch (InvalidSettingException e)
{
    Console.Error.WriteLine($"ludo-server: {e.Message}");
    Console.Error.WriteLine("ludo-server: --help lists every option and setting");
    return 2;
}
catch (FormatException e)
{
    Console.Error.WriteLine($"ludo-server: invalid command line: {e.Message}");
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

LudoServerHandle server;
try
{
    server = await LudoServerHost.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ludo-server: cannot start on {options.Url}: {e.Message}");
    return 1;
}

try
{
    // A standalone server without its tables is no game server: fail the start instead.
    await server.ClusterReady;
}
catch (Exception e)
{
    Console.Error.WriteLine($"ludo-server: the table cluster did not start: {e.GetBaseException().Message}");
    await server.StopAsync();
    return 1;
}

// Tools that start the server read this line to learn the port when they asked for port 0.
Console.WriteLine($"Ludo server listening on {server.HttpAddress}");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException) { }
await server.StopAsync();
return 0;
