/*
 * Reads the first argument as the command name, parses the rest against that command's own option
 * set and returns the command's exit code; a command line it rejects prints the usage text and
 * returns 2.
 */
using Zandori.Desktop;
using Zandori.Desktop.Demo;

const string Usage = "usage: zandori-desktop play [--profile NAME] [--server URL] | shot --out FILE.png [--scene NAME] [--after S]" +
    " | export-deck FOLDER [--server URL] [--data DIR] | demo [--players N] [--bots M] [--games K] [--time-scale S]";

var command = args.Length > 0 ? args[0].ToLowerInvariant() : string.Empty;
// The folder is positional, so it is cut out and the command name put back in front, which gives
// the parser the same shape as the full args further down.
if (command == "export-deck")
{
    // The folder comes first; the options follow it.
    if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal) ||
        !CommandLine.TryParse(["export-deck", .. args[2..]], ExportDeckCommand.Options, out var exportLine, out _))
    {
        Console.Error.WriteLine(args.Length < 2 ? "zandori-desktop export-deck: the folder of card pictures is missing" : "zandori-desktop export-deck: bad options");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    return ExportDeckCommand.Run(args[1], exportLine);
}

IReadOnlySet<string>? options = command switch
{
    "play" => PlayCommand.Options,
    "shot" => ShotCommand.Options,
    "demo" => DemoCommand.Options,
    "bench" => ClientBenchCommand.Options,
    _ => null,
};
if (options is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

if (!CommandLine.TryParse(args, options, out var line, out var error))
{
    Console.Error.WriteLine($"zandori-desktop {command}: {error}");
    Console.Error.WriteLine(Usage);
    return 2;
}

// Unknown names have already returned 2, so the default arm can only be shot.
return command switch
{
    "play" => PlayCommand.Run(line),
    "demo" => DemoCommand.Run(line),
    "bench" => ClientBenchCommand.Run(line),
    _ => ShotCommand.Run(line),
};
