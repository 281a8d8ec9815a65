using System.Globalization;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Storage;

namespace Pocketfall.StoreCrashProbe;

/// <summary>
/// Opens the store in the folder given as the first argument and saves a new generation of three
/// related values again and again until it is killed. The values of generation N are
/// <see cref="Blob"/>(N) and N / 2.
/// <list type="bullet">
/// <item>By default every generation is saved durably and "saved N" is printed once that returns.</item>
/// <item>With "queued" as the second argument every generation is handed to the background writer
/// ("queued N" after the call returns) and every <see cref="DurableEvery"/>th is waited for
/// ("durable N"), as the game does during play and at its durable moments.</item>
/// </list>
/// </summary>
public static class Program
{
    public const string CounterKey = "Counter";
    public const string BlobKey = "Blob";
    public const string HalfKey = "Half";
    public const string QueuedMode = "queued";
    public const int DurableEvery = 8;

    public static string Blob(int generation) =>
        string.Create(CultureInfo.InvariantCulture, $"generation {generation}:") + new string((char)('a' + generation % 26), 4000);

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: probe FOLDER [queued]"); return 2; }
        bool queued = args.Length > 1 && args[1] == QueuedMode;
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
            string text = generation.ToString(CultureInfo.InvariantCulture);
            if (!queued)
            {
                if (!store.SaveNow()) { stdout.WriteLine("failed"); return 1; }
                stdout.WriteLine("saved " + text);
            }
            else if (generation % DurableEvery != 0)
            {
                if (!store.Save()) { stdout.WriteLine("failed"); return 1; }
                stdout.WriteLine("queued " + text);
            }
            else
            {
                if (!store.SaveNow()) { stdout.WriteLine("failed"); return 1; }
                stdout.WriteLine("durable " + text);
            }
            stdout.Flush();
        }
    }
}
