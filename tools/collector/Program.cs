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

using var server = CollectorServer.Start(options, Console.Out);
Console.WriteLine($"collector: listening on {server.Address}; point the game at {server.Endpoint}");
Console.WriteLine($"collector: records go to {server.OutputFile}");
server.WaitForShutdown();
return 0;
