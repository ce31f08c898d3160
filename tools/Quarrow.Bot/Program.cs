/*
 * Passes the command line to BotCommands.Run, whose result is the exit code.
 */
namespace Quarrow.Bot;

internal static class Program
{
    private static int Main(string[] args) => BotCommands.Run(args);
}
