/*
 * Builds the host, then runs it until shutdown.
 */
using Stratum.Server;

WebApplication app;
try
{
    app = BackendHost.Build(args);
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("Stratum.Server: " + e.Message);
    return e.ExitCode;
}
app.Run();
// Fatal sets this to 1.
return Environment.ExitCode;
