using Ludo.App;
using Ludo.Desktop;

NativeHeap.FixThresholds();

// The command line is read twice: once here, cheaply, to know whether a window is wanted, and in full by the
// bootstrap, which runs (settings, data folder, preference store) while the window opens.
LaunchOptions early;
try { early = LaunchOptions.Parse(args); }
catch (StartupException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// On a fresh machine nobody runs a game server: bring one up in this process, beside the first frames
// rather than before them. The client's configuration call retries shortly, so it finds the server
// as soon as it listens.
static Task<EmbeddedServer?> StartEmbedded(Task<AppBootstrap> boot) =>
    boot.ContinueWith(t => t.IsCompletedSuccessfully ? EmbeddedServer.StartIfNeeded(t.Result) : null, TaskScheduler.Default);

static void StopEmbedded(Task<EmbeddedServer?> embedded)
{
    try { embedded.GetAwaiter().GetResult()?.Dispose(); }
    catch (Exception e) { Console.Error.WriteLine("embedded game server: " + e.Message); }
}

if (early.Headless)
{
    Task<EmbeddedServer?>? embedded = null;
    try
    {
        using var headless = AppBootstrap.Create(args, AppContext.BaseDirectory);
        embedded = StartEmbedded(Task.FromResult(headless));
        try { return HeadlessRunner.Run(headless); }
        finally { StopEmbedded(embedded); }
    }
    catch (StartupException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

var bootTask = Task.Run(() => AppBootstrap.Create(args, AppContext.BaseDirectory));
var embeddedTask = StartEmbedded(bootTask);
int code;
System.Text.Json.Nodes.JsonObject? figures;
try { (code, figures) = new WindowHost(early, bootTask).Run(); }
catch (StartupException e)
{
    Console.Error.WriteLine(e.Message);
    code = 2;
    figures = null;
}
finally
{
    StopEmbedded(embeddedTask);
    if (bootTask.IsCompletedSuccessfully) bootTask.Result.Dispose();
}
// After the loggers have flushed, so that the figures are the last line of the output.
if (figures != null) HeadlessRunner.PrintJson(figures);
return code;
