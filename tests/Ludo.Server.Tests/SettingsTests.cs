/*
 * Checks how the server's settings are read and rejected. Most tests go through Read, which builds
 * the configuration from command-line arguments and turns it into LudoServerOptions in the test
 * process, so defaults, overrides and the InvalidSettingException for a bad value can be examined
 * directly. The last test starts the built server as a child process, because the exit code and
 * the text on standard error exist only there.
 */
using System.Diagnostics;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Takes the two steps in order: Build gathers the sources, Read checks and converts the
    /// values. A bad value therefore surfaces as an exception from this call.
    /// </summary>
    private static LudoServerOptions Read(params string[] args) =>
        ServerSettings.Read(ServerSettings.Build(args, Path.GetTempPath()));

    [Fact]
    public void Defaults_and_overrides_from_the_command_line()
    {
        var o = Read();
        Assert.Equal("http://127.0.0.1:7020", o.Url);
        Assert.Equal(Ludo.Shared.EnvelopeCipher.DefaultKey, o.EnvelopeKey);
        Assert.Null(o.PublicPort);

        // Both ways of writing an argument are used here, a name followed by its value and
        // name=value, and both have to reach the options.
        o = Read("--urls", "http://127.0.0.1:7100", "--data-dir", "/tmp/x", "--Public:Host=game.example", "--Public:Port=443",
            "--Economy:MaxCreditPerRequest=10", "--Socket:MaxMessageBytes=2048");
        Assert.Equal(("http://127.0.0.1:7100", "/tmp/x", "game.example", 443, 10, 2048),
            (o.Url, o.DataDirectory, o.PublicHost, o.PublicPort, o.MaxCreditPerRequest, o.MaxMessageBytes));

        // The tables' timings, and cluster ports: 0, the default, takes a free port, so servers on one machine never collide.
        o = Read();
        Assert.Equal((10, 5000, 15, 3, 800, 0, 0, ""), (o.RobotWaitSeconds, o.StartCountdownMs, o.TurnSeconds, o.TimeoutsBeforeRemoval, o.RobotThinkMs, o.SiloPort, o.GatewayPort, o.ClusterPrimary));
        o = Read("--Game:TurnSeconds=30", "--Cluster:SiloPort=11100", "--Cluster:Primary=127.0.0.1:11101");
        Assert.Equal((30, 11100, "127.0.0.1:11101"), (o.TurnSeconds, o.SiloPort, o.ClusterPrimary));
        // The providers: the ones there are, named in any case.
        Assert.Equal(("localhost", "sqlite"), (o.ClusterClustering, o.ClusterStorage));
        // Names are matched without regard to case and stored in lower case, so LocalHost is read
        // as localhost and code comparing the option sees one spelling.
        o = Read("--Cluster:Clustering=LocalHost", "--Cluster:Storage=SQLite");
        Assert.Equal(("localhost", "sqlite"), (o.ClusterClustering, o.ClusterStorage));
    }

    [Fact]
    public void Environment_variables_with_the_prefix_are_read()
    {
        // The LUDO_ prefix is dropped and the double underscore stands for the colon, giving
        // Geo:DefaultCountry. The value fr comes back as FR. The variable belongs to the whole
        // test process, so it is removed again even when the assertion fails.
        Environment.SetEnvironmentVariable("LUDO_Geo__DefaultCountry", "fr");
        try { Assert.Equal("FR", Read().DefaultCountry); }
        finally { Environment.SetEnvironmentVariable("LUDO_Geo__DefaultCountry", null); }
    }

    /// <summary>
    /// Each row breaks one setting and pairs it with the name to be reported. Among them are values
    /// just outside a range (0 or -1), ports above 65535, text where a number belongs, an IV of 17
    /// characters, a country of three letters and providers that are not supported.
    /// </summary>
    [Theory]
    [InlineData("--Envelope:Key=short", "Envelope:Key")]
    [InlineData("--Envelope:IV=12345678901234567", "Envelope:IV")]
    [InlineData("--Economy:MaxCreditPerRequest=0", "Economy:MaxCreditPerRequest")]
    [InlineData("--Socket:MaxMessageBytes=lots", "Socket:MaxMessageBytes")]
    [InlineData("--Socket:PingTimeoutMs=-1", "Socket:PingTimeoutMs")]
    [InlineData("--Public:Proto=http", "Public:Proto")]
    [InlineData("--Public:Port=70000", "Public:Port")]
    [InlineData("--urls=http://example.com:7020", "urls")]
    [InlineData("--urls=https://127.0.0.1:7020", "urls")]
    [InlineData("--Geo:DefaultCountry=USA", "Geo:DefaultCountry")]
    [InlineData("--Geo:Ranges:0=10.0.0.0/8", "Geo:Ranges:0")]
    [InlineData("--Logging:LogLevel:Default=Loud", "Logging:LogLevel:Default")]
    [InlineData("--Game:TurnSeconds=0", "Game:TurnSeconds")]
    [InlineData("--Game:TimeoutsBeforeRemoval=0", "Game:TimeoutsBeforeRemoval")]
    [InlineData("--Game:RobotWaitSeconds=-1", "Game:RobotWaitSeconds")]
    [InlineData("--Game:StartCountdownMs=soon", "Game:StartCountdownMs")]
    [InlineData("--Game:RobotThinkMs=99999999", "Game:RobotThinkMs")]
    [InlineData("--Cluster:SiloPort=70000", "Cluster:SiloPort")]
    [InlineData("--Cluster:GatewayPort=-5", "Cluster:GatewayPort")]
    [InlineData("--Cluster:Primary=somewhere", "Cluster:Primary")]
    [InlineData("--Cluster:Primary=example.com:11111", "Cluster:Primary")]
    [InlineData("--Cluster:Clustering=redis", "Cluster:Clustering")]
    [InlineData("--Cluster:Clustering=", "Cluster:Clustering")]
    [InlineData("--Cluster:Storage=postgresql", "Cluster:Storage")]
    public void A_bad_setting_is_named(string arg, string setting)
    {
        var e = Assert.Throws<InvalidSettingException>(() => Read(arg));
        // The name is checked on the exception and in its message, since the message is what a
        // person starting the server gets to read.
        Assert.Equal(setting, e.Setting);
        Assert.Contains(setting, e.Message);
    }

    [Theory]
    [InlineData("--Envelope:IV=tooshort", "Envelope:IV", "")]
    [InlineData("--Cluster:Storage=postgresql", "Cluster:Storage", "supported: sqlite")]
    [InlineData("--Cluster:Clustering=redis", "Cluster:Clustering", "supported: localhost")]
    public async Task The_host_stops_with_exit_code_2_naming_the_bad_setting(string arg, string setting, string hint)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The address is valid and asks for any free port, so the argument under test is the only
        // reason to stop.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", arg }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait for the exit; otherwise a long message could fill the
        // pipe and keep the child from ending.
        var stderr = p.StandardError.ReadToEndAsync();
        // A host that accepted the setting would keep running, so after 30 seconds the wait is
        // cancelled and the test fails.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(2, p.ExitCode);
        string text = await stderr;
        Assert.Contains(setting, text);
        Assert.Contains(hint, text);
    }
}
