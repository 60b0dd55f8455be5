using System.Diagnostics;
using Chopline.Collector;
using Chopline.Generate;

var options = GenerateOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"generate: {error}");
    Console.Error.WriteLine(GenerateOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(GenerateOptions.Usage);
    return 0;
}
IEventStore store;
string storedIn;
try
{
    store = CollectorServer.OpenStore(options.Store, out storedIn);
}
catch (SetupException e)
{
    Console.Error.WriteLine($"generate: {e.Message}");
    return 2;
}
using (store)
{
    var clock = Stopwatch.StartNew();
    long stored;
    try
    {
        stored = BulkLoad.Run(store, new RecordGenerator(options), options.Records, storedIn);
    }
    catch (AggregateException e)
    {
        // The cluster went away or the disk filled: what was stored stays, and the run says it stopped.
        Console.Error.WriteLine($"generate: {storedIn} stopped taking records: {e.InnerExceptions[0].Message.Split('\n', 2)[0]}");
        return 1;
    }
    Console.WriteLine($"generate: {stored:N0} records of {options.Devices:N0} devices over {options.Days} days from {options.Start:yyyy-MM-dd} into {storedIn} " +
        $"in {clock.Elapsed.TotalSeconds:F1} s ({stored / clock.Elapsed.TotalSeconds:N0} records/s)");
    if (store is IRollupStore rolled)
    {
        // The dashboard's roll-ups of the days written, so that its pages are ready as after a collector's pass.
        clock.Restart();
        try
        {
            var days = rolled.BuildDirty(CancellationToken.None);
            Console.WriteLine($"generate: the roll-ups of {days.Count} days built in {clock.Elapsed.TotalSeconds:F1} s");
        }
        catch (System.Data.Common.DbException e)
        {
            // The records stay; a collector's first pass builds what is missing.
            Console.Error.WriteLine($"generate: the roll-ups were not built: {e.Message.Split('\n', 2)[0]}");
            return 1;
        }
    }
    return stored == options.Records ? 0 : 1;
}
