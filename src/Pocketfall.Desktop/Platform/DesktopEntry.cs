using System.Diagnostics;
using System.Text;
using Pocketfall.Game.Art;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// The desktop entry that puts the game in the application menu, makes it the handler of
/// "pocketfall://" links and offers its two quick actions ("Gift", "Facebook"):
/// $XDG_DATA_HOME/applications/pocketfall.desktop with the icon beside it in the icon theme folder.
/// </summary>
public static class DesktopEntry
{
    // Characters that make an Exec argument need quoting.
    private static readonly System.Buffers.SearchValues<char> Reserved = System.Buffers.SearchValues.Create(" \t\n\"'\\><~|&;$*?#()`");

    public const string FileName = "pocketfall.desktop";
    public const string Scheme = "pocketfall";
    public const string IconName = "pocketfall.png";

    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);
    public static string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps", IconName);

    /// <summary>How this process was started: the app itself, or the runtime and the app's assembly.</summary>
    public static List<string> CurrentCommand()
    {
        string process = Environment.ProcessPath ?? "Pocketfall";
        var command = new List<string> { process };
        if (Path.GetFileNameWithoutExtension(process) == "dotnet" && typeof(DesktopEntry).Assembly.Location is { Length: > 0 } dll)
            command.Add(dll);
        return command;
    }

    /// <summary>The entry's text for a command (program and fixed arguments) and an icon file.</summary>
    public static string Text(IReadOnlyList<string> command, string iconPath)
    {
        string exec = string.Join(' ', command.Select(ExecArgument));
        var b = new StringBuilder();
        b.Append("[Desktop Entry]\n");
        b.Append("Type=Application\n");
        b.Append("Version=1.5\n");
        b.Append("Name=Pocketfall\n");
        b.Append("Comment=Timed carrom: pocket every piece before the clock runs out\n");
        b.Append("Exec=").Append(exec).Append(" %u\n");
        b.Append("Icon=").Append(EscapeValue(iconPath)).Append('\n');
        b.Append("Terminal=false\n");
        b.Append("Categories=Game;BoardGame;\n");
        b.Append("MimeType=x-scheme-handler/").Append(Scheme).Append(";\n");
        b.Append("Actions=Gift;Facebook;\n");
        b.Append('\n');
        b.Append("[Desktop Action Gift]\n");
        b.Append("Name=Claim the 12-hour gift\n");
        b.Append("Exec=").Append(exec).Append(" --quick-action Gift\n");
        b.Append('\n');
        b.Append("[Desktop Action Facebook]\n");
        b.Append("Name=Join the community\n");
        b.Append("Exec=").Append(exec).Append(" --quick-action Facebook\n");
        return b.ToString();
    }

    /// <summary>Writes the entry and its icon, and registers the link handler where xdg-mime exists. The entry's path.</summary>
    public static string Install(string dataHome, IReadOnlyList<string> command)
    {
        string icon = IconPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        File.WriteAllBytes(icon, RetentionArt.AppIconPng(256));
        string entry = EntryPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        string temp = entry + ".tmp";
        File.WriteAllText(temp, Text(command, icon), new UTF8Encoding(false));
        File.Move(temp, entry, overwrite: true);
        TryRun("xdg-mime", "default", FileName, "x-scheme-handler/" + Scheme);
        TryRun("update-desktop-database", Path.GetDirectoryName(entry)!);
        return entry;
    }

    /// <summary>Removes the entry and its icon; false when there was no entry.</summary>
    public static bool Uninstall(string dataHome)
    {
        string entry = EntryPath(dataHome);
        bool existed = File.Exists(entry);
        File.Delete(entry);
        File.Delete(IconPath(dataHome));
        if (existed) TryRun("update-desktop-database", Path.GetDirectoryName(entry)!);
        return existed;
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character, with '"', '`', '$'
    /// and '\' escaped inside the quotes, '%' doubled, then escaped as a string value.
    /// </summary>
    public static string ExecArgument(string argument)
    {
        var reserved = Reserved;
        string text = argument.Replace("%", "%%");
        if (text.Length > 0 && text.AsSpan().IndexOfAny(reserved) < 0) return EscapeValue(text);
        var quoted = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        quoted.Append('"');
        return EscapeValue(quoted.ToString());
    }

    // The string escapes of a desktop entry value.
    private static string EscapeValue(string value) =>
        value.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    private static void TryRun(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { /* not installed: the entry alone still works in most menus */ }
    }
}
