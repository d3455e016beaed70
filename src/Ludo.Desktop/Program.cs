using Ludo.App;
using Ludo.Desktop;

// The command line is read twice: once here, cheaply, to know whether a window is wanted, and in full by the
// bootstrap, which runs (settings, data folder, preference store) while the window opens.
LaunchOptions early;
try { early = LaunchOptions.Parse(args); }
catch (StartupException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (early.Headless)
{
    try
    {
        using var headless = AppBootstrap.Create(args, AppContext.BaseDirectory);
        return HeadlessRunner.Run(headless);
    }
    catch (StartupException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

var bootTask = Task.Run(() => AppBootstrap.Create(args, AppContext.BaseDirectory));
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
    if (bootTask.IsCompletedSuccessfully) bootTask.Result.Dispose();
}
// After the loggers have flushed, so that the figures are the last line of the output.
if (figures != null) HeadlessRunner.PrintJson(figures);
return code;
