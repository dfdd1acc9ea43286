/*
 * Passes the arguments and console streams to AuthoringCli.Run, whose result becomes the exit
 * code.
 */
namespace Parley.Authoring;

public static class Program
{
    public static int Main(string[] args) => AuthoringCli.Run(args, Console.Out, Console.Error, interactive: !Console.IsErrorRedirected, Console.In);
}
