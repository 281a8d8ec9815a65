using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pocketfall.Desktop.Diagnostics;

/// <summary>
/// Milestones of start-up, each as milliseconds after the process started, written to the log
/// in one line with the first frame: where the time before the first frame went.
/// </summary>
public static class StartupMarks
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Name, double Ms)> Marks = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - Started).TotalMilliseconds;

    public static void Mark(string name)
    {
        double ms = Now;
        lock (Marks) Marks.Add((name, ms));
    }

    /// <summary>"main 60, fonts 120, ..." (ms after the process started).</summary>
    public static string Summary()
    {
        var sb = new StringBuilder();
        lock (Marks)
            foreach (var (name, ms) in Marks)
            {
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(name).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
            }
        return sb.ToString();
    }
}
