using System.Globalization;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.StoreCrashProbe;

/// <summary>
/// Opens the store in the folder given as the first argument and saves a new generation of three
/// related values again and again, printing "saved N" after each save returns, until it is killed.
/// The values of generation N are <see cref="Blob"/>(N) and N / 2.
/// </summary>
public static class Program
{
    public const string CounterKey = "Counter";
    public const string BlobKey = "Blob";
    public const string HalfKey = "Half";

    public static string Blob(int generation) =>
        string.Create(CultureInfo.InvariantCulture, $"generation {generation}:") + new string((char)('a' + generation % 26), 4000);

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: probe FOLDER"); return 2; }
        var log = new Log();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        var store = new PlayerDataStore(args[0], log);
        int generation = store.GetInt(CounterKey, 0);
        var stdout = Console.Out;
        while (true)
        {
            generation++;
            store.SetInt(CounterKey, generation);
            store.SetString(BlobKey, Blob(generation));
            store.SetFloat(HalfKey, generation / 2f);
            if (!store.Save()) { stdout.WriteLine("failed"); return 1; }
            stdout.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
