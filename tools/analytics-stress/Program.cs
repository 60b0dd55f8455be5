using Tallowin.Analytics.Stress;

// Hard tests of the analytics client's files, too long for the test suite:
//   kill [N]      N first launches killed at random moments (default 450); checks the files and the install record
//   drain [N]     N launches killed while draining a backlog (default 200); checks that no record is lost
//   fuzz [S]      S seconds of mutated files through the two loaders (default 60)
//   child DIR URL one first launch on DIR uploading to URL, running until killed (used by kill)
//   paced-child DIR URL the same at 60 frames a second with a record a second (used by drain)
const string Usage = "usage: analytics-stress kill [N] | drain [N] | fuzz [SECONDS] | child DIR URL | paced-child DIR URL";
switch (args.FirstOrDefault())
{
    case "child" or "paced-child" when args.Length == 3:
        KillChild.Run(args[1], args[2], paced: args[0] == "paced-child");
        return 0;
    case "kill":
        var kills = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 450;
        var faults = KillTest.Run(kills, seed: Environment.TickCount, Console.WriteLine);
        faults.ForEach(Console.WriteLine);
        Console.WriteLine($"{kills} kills, {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    case "drain":
        var drains = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var drained = DrainKillTest.Run(drains, seed: Environment.TickCount, Console.WriteLine);
        drained.Faults.ForEach(Console.WriteLine);
        Console.WriteLine($"{drains} kills, {drained.Faults.Count} faults, at most {drained.MostSentAgain} records on disk that the server had taken");
        return drained.Faults.Count == 0 ? 0 : 1;
    case "fuzz":
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var fuzz = LoaderFuzzer.Run(TimeSpan.FromSeconds(seconds), int.MaxValue, seed: Environment.TickCount);
        fuzz.Faults.ForEach(Console.WriteLine);
        Console.WriteLine($"{fuzz.Inputs} inputs in {seconds} s, {fuzz.Faults.Count} faults, largest allocation {fuzz.WorstRatio:F1} x the file");
        return fuzz.Faults.Count == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}
