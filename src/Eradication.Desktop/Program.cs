/*
 * Passes the arguments and console streams to GameProgram.Run, whose result becomes the process
 * exit code.
 */
using Eradication.Desktop.Launch;

namespace Eradication.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameProgram.Run(args, Console.Out, Console.Error);
}
