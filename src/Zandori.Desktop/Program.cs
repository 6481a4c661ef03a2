using Zandori.Desktop;

const string Usage = "usage: zandori-desktop play [--profile NAME] [--server URL] | shot --out FILE.png [--scene NAME] [--after S]";

var command = args.Length > 0 ? args[0].ToLowerInvariant() : string.Empty;
IReadOnlySet<string>? options = command switch
{
    "play" => PlayCommand.Options,
    "shot" => ShotCommand.Options,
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

return command == "play" ? PlayCommand.Run(line) : ShotCommand.Run(line);
