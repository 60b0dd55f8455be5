/*
 * Parses the arguments, then exits with 2 on an error, 0 after help or version, or else
 * GameLauncher.Run's result.
 */
using Chopline.Engine.Window;
using Chopline.Game;

// Comes before parsing, so --verbose is looked up in the raw arguments.
WindowsConsole.Attach(own: args.Contains("--verbose"));
var options = GameOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"chopline: {error}");
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine($"chopline {GameLauncher.Version}");
    return 0;
}
return GameLauncher.Run(options);
