using App;
using Engine;

var commandLine = CommandLine.Parse(args);
if (commandLine.Help)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}

if (commandLine.Error is not null)
{
    Console.Error.WriteLine($"error: {commandLine.Error}");
    return 2;
}

return GameHost.Run(commandLine);
