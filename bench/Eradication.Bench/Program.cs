using BenchmarkDotNet.Running;

namespace Eradication.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Eradication.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
