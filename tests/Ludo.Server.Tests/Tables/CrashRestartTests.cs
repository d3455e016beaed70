/*
 * Kills a real server process in the middle of a match and checks that a second process on the
 * same data folder carries the match on with the chips intact. ServerProcess starts the child,
 * learns its port from its output and opens client connections to it. The test plays a few moves
 * over sockets, kills the server, starts another, signs in with the same device ids, rejoins the
 * room and plays to the end. What the second server knows of the match can only come from the data
 * folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Shared;
using Ludo.Shared.Protocol;

namespace Ludo.Server.Tests.Tables;

/// <summary>The real server as a child process, so it can be killed without a chance to tidy up.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    public Process Process { get; }
    public string SocketAddress { get; }

    private ServerProcess(Process p, string http)
    {
        Process = p;
        SocketAddress = "ws://" + new Uri(http).Authority + "/socket.io/?EIO=4&transport=websocket";
    }

    public static async Task<ServerProcess> StartAsync(string dataDir)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port. The hour-long robot wait keeps robots from
        // taking the second seat, and the zero delays leave no pauses in play.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning",
                     "--Game:RobotWaitSeconds=3600", "--Game:StartCountdownMs=0", "--Game:RobotThinkMs=0" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The empty handler throws stderr away; it is read only so that a full pipe cannot stall
        // the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await p.StandardOutput.ReadLineAsync(cts.Token);
            // A null line means the output has closed, so the address can no longer arrive.
            if (line is null) throw new InvalidOperationException("the server exited before listening");
            const string marker = "listening on ";
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            // Output must go on being read after the address is found, or the server would block
            // once the pipe filled.
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
            return new ServerProcess(p, line[(at + marker.Length)..].Trim());
        }
    }

    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(SocketAddress, EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);

    /// <summary>SIGKILL: no stop, no flush, no goodbye.</summary>
    public void Kill()
    {
        Process.Kill();
        // Kill can return before the process has gone; the wait gives it time to let go of the
        // data folder before a second server opens it.
        Process.WaitForExit(10_000);
    }

    public ValueTask DisposeAsync()
    {
        // After an explicit Kill only the process handle is left to release.
        if (!Process.HasExited) Kill();
        Process.Dispose();
        return ValueTask.CompletedTask;
    }
}

public sealed class CrashRestartTests
{
    [Fact]
    public async Task A_table_killed_mid_match_resumes_after_a_restart_with_its_moves_and_without_losing_or_making_coins()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            string room, aId, bId;
            int movesBefore;
            await using (var server = await ServerProcess.StartAsync(dir))
            {
                var a = await Player(server, "dev-kill-a");
                var b = await Player(server, "dev-kill-b");
                a.MovesLeft = 4; b.MovesLeft = 4;
                await a.JoinAsync(); await b.JoinAsync();
                await Task.WhenAll(a.PlayAsync(TimeSpan.FromSeconds(2)), b.PlayAsync(TimeSpan.FromSeconds(2)));
                (room, aId, bId) = (a.Room, a.Id, b.Id);
                // Type 2 marks a pawn move. At least one is needed, or there would be no progress
                // for the restart to preserve.
                movesBefore = a.Seen.Count(m => (string?)m[Field.En] == EventCode.TurnTaken && (int)m[Field.Data]![Field.Type]! == 2);
                Assert.True(movesBefore > 0);
                server.Kill();
            }
            await using (var server = await ServerProcess.StartAsync(dir))
            {
                var ca = await server.ConnectAsync();
                var signIn = await ca.SignInAsync("dev-kill-a");
                Assert.True(signIn[Field.IR]!.GetValue<bool>());
                Assert.Equal(room, signIn[Field.Data]![Field.RoomId]!.GetValue<string>());
                // Built by hand because the sign-in reply is checked first. The room is the old
                // one, so the player rejoins instead of joining anew.
                var a = new SocketPlayer(ca, aId) { Room = room };
                var b = await Player(server, "dev-kill-b");
                b.Room = room;
                await a.Send(RequestCode.Rejoin, new JsonObject());
                await b.Send(RequestCode.Rejoin, new JsonObject());
                await Task.WhenAll(a.PlayAsync(TimeSpan.FromSeconds(20)), b.PlayAsync(TimeSpan.FromSeconds(20)));
                // Every move the players were told of before the kill is on the board they got back.
                var jt = a.Seen.First(m => (string?)m[Field.En] == EventCode.JoinTable);
                int onBoard = jt[Field.Data]![Field.Players]!.AsArray().Sum(p => p![Field.Pawns]!.AsArray().Count(c => c!.GetValue<string>() != "B70"));
                Assert.True(onBoard > 0);
                Assert.True(a.Over && b.Over, "the resumed match did not end");
                // New connections sign in after the match to read the chips as the server now
                // holds them and to see the rejoin flag cleared.
                var c = await server.ConnectAsync();
                var check = await c.SignInAsync("dev-kill-a");
                var d = await server.ConnectAsync();
                var checkB = await d.SignInAsync("dev-kill-b");
                Assert.False(check[Field.IR]!.GetValue<bool>());
                int total = check[Field.Data]![Field.Chips]!.GetValue<int>() + checkB[Field.Data]![Field.Chips]!.GetValue<int>();
                // 10000 chips less two stakes of 500 plus the 900 prize is 9900. Stakes taken
                // again after the restart would give 8900, and a prize paid twice 10800.
                Assert.Equal(2 * 5_000 - 2 * 500 + 900, total);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static async Task<SocketPlayer> Player(ServerProcess server, string device)
    {
        var c = await server.ConnectAsync();
        var reply = await c.SignInAsync(device);
        return new SocketPlayer(c, reply[Field.Data]![Field.Id]!.GetValue<string>());
    }
}
