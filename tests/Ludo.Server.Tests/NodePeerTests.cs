/*
 * Runs a JavaScript peer script under node against a test server, so that the server is checked
 * with the socket.io-client package and not only with this project's own test client. Peers finds
 * node and the peer folder, starts the script and turns its printed lines into JSON objects.
 * NodePeerFact reads Peers.MissingReason when the attribute is created, so a machine without node
 * or the installed package skips the test and RunAsync is not reached.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests;

/// <summary>Where the JavaScript peers live, and whether they can run here.</summary>
internal static class Peers
{
    public static string RepoRoot { get; } = FindRoot();
    public static string Folder => Path.Combine(RepoRoot, "tests", "peers");

    /// <summary>
    /// Looked up once per process, so a change to PATH during the run has no effect.
    /// </summary>
    public static string? Node { get; } = FindOnPath("node");

    /// <summary>
    /// Null means the peers can run. Node is checked first, so if both are missing the reason names
    /// node.
    /// </summary>
    public static string? MissingReason =>
        Node is null ? "node is not on PATH; the socket.io-client peer tests need it"
        : !Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io-client"))
            ? "tests/peers/node_modules is missing; run: npm ci --prefix tests/peers"
            : null;

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the solution file, so it does not
    /// depend on the working directory or build configuration.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs one peer script against the server (its address, envelope key and IV, then the extra
    /// arguments), fails the test unless it exits 0 within 30 s, and returns the JSON lines it printed.
    /// </summary>
    public static async Task<List<JsonObject>> RunAsync(string script, TestServer server, params string[] extra)
    {
        // Node is not null here as long as the calling test carries NodePeerFact.
        var psi = new ProcessStartInfo(Node!)
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each value as one argument, so keys with special characters need no
        // quoting.
        foreach (var a in new[] { script, server.Handle.HttpAddress.ToString().TrimEnd('/'), server.Options.EnvelopeKey, server.Options.EnvelopeIV }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var node = Process.Start(psi)!;
        // Both reads start before the wait; a script that filled an unread pipe would block and
        // never exit.
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // On timeout the script and its child processes are killed before the exception goes on to
        // fail the test.
        try { await node.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { node.Kill(true); throw; }

        string output = await stdout;
        Assert.True(node.ExitCode == 0, $"peer exited {node.ExitCode}: {await stderr}\n{output}");
        // Every printed line that is not empty must be a JSON object; any other output makes the
        // parsing throw.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is not set.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that skips, saying why, when node or the installed peers are missing.</summary>
public sealed class NodePeerFactAttribute : FactAttribute
{
    public NodePeerFactAttribute()
    {
        // A null Skip lets xUnit run the test, so the property is set only when there is a reason.
        if (Peers.MissingReason is { } reason) Skip = reason;
    }
}

public sealed class NodePeerTests
{
    [NodePeerFact]
    public async Task The_official_socket_io_client_signs_in_and_survives_server_pings()
    {
        // Short ping times make the server ping during the peer's run, which the default interval
        // of 25 seconds would not.
        await using var server = await TestServer.StartAsync(o => { o.PingIntervalMs = 250; o.PingTimeoutMs = 1000; });
        var lines = await Peers.RunAsync("gsp-peer.js", server, "dev-node-peer", "3000");
        Assert.Equal(2, lines.Count);
        Assert.Equal("GSP", lines[0]["en"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{24}$", lines[0]["data"]!["_id"]!.GetValue<string>());
        Assert.NotEmpty(lines[0]["gameTableInfo"]!.AsArray());
        Assert.Equal("URC", lines[1]["en"]!.GetValue<string>());
        // The second answer must report the same chips as the sign-in, so both speak of the same
        // unchanged account.
        Assert.Equal(lines[0]["data"]!["chips"]!.GetValue<int>(), lines[1]["chips"]!.GetValue<int>());
    }
}
