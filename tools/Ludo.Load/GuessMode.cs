/*
 * Measures how password guessing over HTTP affects guests who sign in over the socket at the same
 * time. RunAsync starts a server of its own, logs in each target account once, and times guest
 * sign-ins first alone and then in rounds for as long as the guesses run. SignInsAsync returns
 * sorted times because Percentile relies on that order. The server's whole output is kept in one
 * StringBuilder and searched at the end for the targets' addresses. Whatever the outcome, the
 * server is killed and its data folder deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared;

/// <summary>
/// --guess N: N wrong passwords against the social-login stand-in (for one account, or spread over
/// --guess-accounts K) while guests keep signing in over the socket. One JSON line: how the guesses
/// were answered, guest sign-in latency with and without the guessing, and whether the server's
/// log named an e-mail address.
/// </summary>
static class GuessMode
{
    public static bool Wants(string[] args) => args.Contains("--guess");

    public static async Task<int> RunAsync(string[] args)
    {
        int guesses = 500, accounts = 1, signIns = 400, concurrency = 16;
        double guessSecondsWanted = 10;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own i past the value, so it is not read as an option on the
                // next turn.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--guess": guesses = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--guess-accounts": accounts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--sign-ins": signIns = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--concurrency": concurrency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--guess-seconds": guessSecondsWanted = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            if (guesses < 1 || accounts < 1 || signIns < 10 || concurrency < 1) throw new ArgumentException("counts must be positive; --sign-ins at least 10");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"ludo-load: {e.Message}");
            Console.Error.WriteLine("usage: Ludo.Load --guess N [--guess-seconds S] [--guess-accounts K] [--sign-ins S] [--concurrency C]");
            return 2;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "ludo-guess-" + Guid.NewGuid().ToString("N"));
        var log = new StringBuilder();
        var (server, url) = await SpawnAsync(dataDir, log);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url + "/") };
            // Uses the right password, so the accounts are in place before the first guess. A
            // failure status here ends the run, since guesses against missing accounts would
            // measure something else.
            for (int a = 0; a < accounts; a++)
                (await http.PostAsJsonAsync("graph/login", new { email = $"victim{a}@example.test", password = "the-right-one", device = "dev-victim" })).EnsureSuccessStatusCode();
            var cipher = new EnvelopeCipher(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
            string socket = url.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";

            // These 100 results are thrown away, so the slow first requests of a fresh server do
            // not inflate the baseline.
            await SignInsAsync(socket, cipher, 100, "warm", 8);
            var baseline = await SignInsAsync(socket, cipher, signIns, "base", 8);

            var answers = new Dictionary<HttpStatusCode, int>();
            var guessing = Stopwatch.StartNew();
            // The guesses are spread over the period (each waits for its moment), and guests keep
            // signing in for as long as the guessing lasts.
            var guessTask = Parallel.ForEachAsync(Enumerable.Range(0, guesses), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, token) =>
            {
                // Guess i is due at its share of the period: with 500 guesses over 10 seconds,
                // guess 250 is due at 5 s. One that is already late gets a negative wait and goes
                // out at once, so slow answers delay the schedule only when all --concurrency
                // workers are busy.
                var due = TimeSpan.FromSeconds(guessSecondsWanted * i / guesses) - guessing.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, token);
                // Accounts are taken in turn: with 3 of them, guesses 0, 3 and 6 all go to
                // victim0. No guess equals the real password.
                var r = await http.PostAsJsonAsync("graph/login", new { email = $"victim{i % accounts}@example.test", password = "guess-" + i, device = "dev-guesser" }, token);
                // Workers finish in parallel and Dictionary does not allow concurrent writes.
                lock (answers) answers[r.StatusCode] = answers.GetValueOrDefault(r.StatusCode) + 1;
            });
            var during = new List<double>();
            // The round == 0 test gives at least one batch of 50 even if the guessing is over at
            // once; otherwise there would be nothing to compare. The last round may outlast the
            // last guess.
            for (int round = 0; !guessTask.IsCompleted || round == 0; round++)
                during.AddRange(await SignInsAsync(socket, cipher, 50, "during-" + round, 8));
            // The loop also ends if a guess failed with an exception; awaiting the task brings
            // that exception out.
            await guessTask;
            // Each batch is sorted only within itself, so the joined list has to be sorted again
            // before percentiles are taken.
            var duringSorted = during.Order().ToArray();
            double guessSeconds = guessing.Elapsed.TotalSeconds;

            string logText = log.ToString();
            // Answers with any other status appear in no field, so the three counts can add up to
            // less than guesses.
            var result = new JsonObject
            {
                ["guesses"] = guesses,
                ["accounts"] = accounts,
                ["guess_seconds"] = Math.Round(guessSeconds, 2),
                ["answered_401_wrong_password"] = answers.GetValueOrDefault(HttpStatusCode.Unauthorized),
                ["answered_429_throttled"] = answers.GetValueOrDefault(HttpStatusCode.TooManyRequests),
                ["answered_503_busy"] = answers.GetValueOrDefault(HttpStatusCode.ServiceUnavailable),
                ["guest_sign_ins_during"] = duringSorted.Length,
                ["guest_signin_ms_p50_baseline"] = Math.Round(Percentile(baseline, 0.50), 2),
                ["guest_signin_ms_p99_baseline"] = Math.Round(Percentile(baseline, 0.99), 2),
                ["guest_signin_ms_p50_during"] = Math.Round(Percentile(duringSorted, 0.50), 2),
                ["guest_signin_ms_p99_during"] = Math.Round(Percentile(duringSorted, 0.99), 2),
                ["log_names_an_email"] = logText.Contains('@'),
                ["log_names_the_account"] = logText.Contains("victim", StringComparison.OrdinalIgnoreCase),
            };
            Console.WriteLine(result.ToJsonString());
            // A finished run returns 0 whatever the figures say; judging them is left to the
            // reader of the JSON.
            return 0;
        }
        finally
        {
            try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await server.WaitForExitAsync();
            server.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Guest sign-ins, each on a fresh connection, <paramref name="parallel"/> at a time; the milliseconds from request to reply, sorted.</summary>
    private static async Task<double[]> SignInsAsync(string socket, EnvelopeCipher cipher, int count, string tag, int parallel)
    {
        // Each task writes only its own slot, so the array needs no lock.
        var times = new double[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, token) =>
        {
            // The tag and index make each name distinct within a run, for example
            // guess-during-3-7, because every round passes a new tag.
            await using var c = new LoadClient(cipher, $"guess-{tag}-{i}");
            await c.ConnectAndSignInAsync(socket, token);
            times[i] = c.SignInMs;
        });
        Array.Sort(times);
        return times;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array: for 400 times, p = 0.50 gives rank 200 and
    /// index 199, and p = 0.99 gives index 395. The clamp keeps p = 0 at index 0, and an empty
    /// array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static async Task<(Process, string)> SpawnAsync(string dataDir, StringBuilder log)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No key or IV is passed, so the server must be using the same defaults as the cipher in
        // RunAsync for sign-ins to work. Port 0 lets the system choose a free port.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Stdout closing before the address appears fails the wait right away; once the
            // address is known this has no effect.
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the server exited before listening")); return; }
            // The stdout and stderr callbacks can run at the same time, and StringBuilder is not
            // thread-safe.
            lock (log) log.AppendLine(e.Data);
            const string marker = "Ludo server listening on ";
            if (e.Data.StartsWith(marker, StringComparison.Ordinal)) listening.TrySetResult(e.Data[marker.Length..].Trim().TrimEnd('/'));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }
}
