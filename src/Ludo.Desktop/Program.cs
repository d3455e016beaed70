using Ludo.App;
using Ludo.Desktop;

AppBootstrap boot;
try { boot = AppBootstrap.Create(args, AppContext.BaseDirectory); }
catch (StartupException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

int code;
System.Text.Json.Nodes.JsonObject? figures = null;
using (boot)
{
    try
    {
        if (boot.Options.Headless) return HeadlessRunner.Run(boot);
        (code, figures) = new WindowHost(boot).Run();
    }
    catch (StartupException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
// After the loggers have flushed, so that the figures are the last line of the output.
if (figures != null) HeadlessRunner.PrintJson(figures);
return code;
