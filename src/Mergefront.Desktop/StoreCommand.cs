using System.Globalization;
using System.Text;
using Mergefront.Engine.Storage;

namespace Mergefront.Desktop;

/// <summary><c>mergefront store dump|reset [--data-dir DIR] [--yes]</c>: look into or empty the settings store.</summary>
internal static class StoreCommand
{
    public const string Name = "store";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        if (args.Length == 0 || (args[0] != "dump" && args[0] != "reset"))
        {
            stderr.WriteLine("mergefront: store needs 'dump' or 'reset' (see --help)");
            return Program.ExitUsage;
        }
        string action = args[0];
        string? dataDir = null;
        bool yes = false;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = a["--data-dir=".Length..];
            else if (a == "--yes" && action == "reset") yes = true;
            else
            {
                stderr.WriteLine($"mergefront: store {action}: unexpected argument '{a}' (see --help)");
                return Program.ExitUsage;
            }
        }
        string folder = DataFolder.Resolve(dataDir);
        return action == "dump" ? RunDump(folder, stdout, stderr) : RunReset(folder, yes, stdout, stderr, stdin);
    }

    // A dump only looks: it opens the store read-only, so nothing in the folder is created,
    // changed or set aside, whatever state the store is in.
    private static int RunDump(string folder, TextWriter stdout, TextWriter stderr)
    {
        SqliteSettingsStore store;
        try
        {
            store = SqliteSettingsStore.OpenReadOnly(folder, Engine.Services.NullLog.Instance);
        }
        catch (StoreLockedException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}");
            return Program.ExitDataFolderInUse;
        }
        using (store)
        {
            if (store.SaveState.Kind == SaveStateKind.Unreadable)
            {
                stderr.WriteLine($"mergefront: the settings store in {folder} cannot be read: {store.SaveState.Reason}");
                return Program.ExitFailed;
            }
            stdout.WriteLine(Dump(store));
            return Program.ExitOk;
        }
    }

    // Asks before anything is opened, so answering no leaves the folder exactly as it was. A
    // reset is done only when the emptied store is on disk; anything less is reported as failed.
    private static int RunReset(string folder, bool yes, TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        if (!yes)
        {
            stdout.Write($"Empty the settings store in {folder}? All progress is lost. [y/N] ");
            stdout.Flush();
            var answer = stdin.ReadLine()?.Trim();
            if (!string.Equals(answer, "y", StringComparison.OrdinalIgnoreCase) && !string.Equals(answer, "yes", StringComparison.OrdinalIgnoreCase))
            {
                stdout.WriteLine("left as it was");
                return Program.ExitOk;
            }
        }
        if (!Directory.Exists(folder) && !File.Exists(folder))
        {
            // nothing was ever stored there; making the folder just to empty it would help no one
            stdout.WriteLine("settings store emptied");
            return Program.ExitOk;
        }
        SqliteSettingsStore store;
        try
        {
            store = new SqliteSettingsStore(folder, Engine.Services.NullLog.Instance);
        }
        catch (StoreLockedException e)
        {
            stderr.WriteLine($"mergefront: {e.Message}");
            return Program.ExitDataFolderInUse;
        }
        using (store)
        {
            if (store.SaveState.IsSaved)
            {
                store.DeleteAll();
            }
            if (!store.SaveState.IsSaved)
            {
                stderr.WriteLine($"mergefront: the settings store in {folder} could not be emptied: {store.SaveState.Reason}");
                return Program.ExitFailed;
            }
            stdout.WriteLine("settings store emptied");
            return Program.ExitOk;
        }
    }

    /// <summary>Every entry as one JSON object, keys sorted: integers and floats as numbers, strings as strings.</summary>
    internal static string Dump(ISettingsStore store)
    {
        var entries = store.Entries().OrderBy(e => e.Key, StringComparer.Ordinal);
        var b = new StringBuilder("{");
        bool first = true;
        foreach (var e in entries)
        {
            if (!first) b.Append(',');
            first = false;
            Quote(b, e.Key);
            b.Append(':');
            switch (e.Kind)
            {
                case StoredKind.Int:
                    b.Append(e.IntValue.ToString(CultureInfo.InvariantCulture));
                    break;
                case StoredKind.Float:
                    float f = (float)e.FloatValue;
                    // JSON has no NaN or infinity: such a value shows as null
                    b.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null");
                    break;
                default:
                    Quote(b, e.StringValue ?? "");
                    break;
            }
        }
        return b.Append('}').ToString();
    }

    private static void Quote(StringBuilder b, string s)
    {
        b.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < 0x20) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        b.Append('"');
    }
}
