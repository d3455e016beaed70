using Ludo.App;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests;

/// <summary>The real game client on the headless host, pointed at a server over real sockets.</summary>
internal static class GameClient
{
    /// <summary>The given configuration address; without <paramref name="embeddedServer"/> the game hosts no server of its own.</summary>
    public static AppSettings ClientSettings(string baseUrl, bool embeddedServer = true)
    {
        var values = new Dictionary<string, string?> { ["Config:BaseURL"] = baseUrl };
        if (!embeddedServer) values["Server:Embedded"] = "false";
        return new AppSettings(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
    }

    /// <summary>Frames until the condition holds, giving the sockets (and any peer process) real time between frames.</summary>
    public static bool Run(HeadlessHost h, Func<bool> until, double wallSeconds = 10)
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
