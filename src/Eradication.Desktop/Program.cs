/*
 * Prints the program's name and returns 0 without reading the arguments.
 */
namespace Eradication.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Eradication");
        return 0;
    }
}
