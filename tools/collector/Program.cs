/*
 * Runs the collector from the command line: parses the options, starts the server, prints where it
 * listens and stores, then waits for shutdown. Bad options or a SetupException print to standard
 * error and exit with 2; help and a normal stop exit with 0.
 */
using Chopline.Collector;

var options = CollectorOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"collector: {error}");
    Console.Error.WriteLine(CollectorOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}

CollectorServer server;
try
{
    server = CollectorServer.Start(options, Console.Out);
}
catch (SetupException e)
{
    Console.Error.WriteLine($"collector: {e.Message}");
    return 2;
}
using (server)
{
    Console.WriteLine($"collector: listening on {server.Address}; point the game at {server.Endpoint}");
    Console.WriteLine($"collector: records go to {server.StoredIn}{(server.OutputFile is { } copy ? " and " + copy : "")}; the dashboard is at {server.Address}/");
    server.WaitForShutdown();
}
return 0;
