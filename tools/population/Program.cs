/*
 * Turns the outcome into an exit status: PopulationRun's own, 2 for bad arguments or 130 when
 * cancelled.
 */
using Chopline.Population;

var options = PopulationOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"population: {error}");
    Console.Error.WriteLine(PopulationOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(PopulationOptions.Usage);
    return 0;
}
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the process alive on Ctrl+C, so that cancellation goes through the token.
    e.Cancel = true;
    stop.Cancel();
};
try
{
    return await PopulationRun.Run(options, Console.Out, stop.Token);
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("population: stopped");
    return 130;
}
