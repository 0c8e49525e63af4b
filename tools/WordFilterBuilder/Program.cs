/*
 * Passes the arguments and console streams to EsswordBuilder.Run, whose result becomes the exit
 * code.
 */
namespace Stratum.Tools.WordFilterBuilder;

internal static class Program
{
    private static int Main(string[] args) => EsswordBuilder.Run(args, Console.Out, Console.Error);
}
