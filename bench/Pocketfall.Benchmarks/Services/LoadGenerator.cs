namespace Pocketfall.Benchmarks.Services;

public static class LoadGenerator
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("The load generator is not written yet.");
        return 1;
    }
}
