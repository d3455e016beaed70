using Ludo.App;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests;

/// <summary>The real game client on the headless host, pointed at a test server.</summary>
internal static class GameClient
{
    /// <summary>The test server's configuration address, and no server of the game's own.</summary>
    public static AppSettings ClientSettings(TestServer server) => new(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Config:BaseURL"] = server.Handle.HttpAddress.ToString(),
        ["Server:Embedded"] = "false",
    }).Build());

    /// <summary>Frames with a little real time between them, so the sockets, HTTP and the server can answer.</summary>
    public static bool Run(HeadlessHost h, Func<bool> until, double wallSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            h.Step();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
