using System.CommandLine;
using System.Globalization;
using System.Text;
using Mergefront.Engine.Storage;

namespace Mergefront.Desktop;

/// <summary><c>mergefront store dump|reset [--data-dir DIR] [--yes]</c>: look into or empty the settings store.</summary>
internal static class StoreCommand
{
    public const string Name = "store";

    /// <summary>The store command and its two actions; a reset asks on <paramref name="stdin"/>.</summary>
    public static Command Define(TextReader stdin)
    {
        var dumpDir = CommandLine.DataDir("the data folder whose store is shown (default: the per-user data folder)");
        var dump = new Command("dump", "print every stored key and value as one JSON object, keys sorted; nothing in the folder is changed") { dumpDir };
        dump.SetAction(r => RunDump(DataFolder.Resolve(r.GetValue(dumpDir)), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));

        var resetDir = CommandLine.DataDir("the data folder whose store is emptied (default: the per-user data folder)");
        var yes = CommandLine.Flag("--yes", "empty it without asking first");
        var reset = new Command("reset", "empty the settings store; all progress is lost (asks first)") { resetDir, yes };
        reset.SetAction(r => RunReset(DataFolder.Resolve(r.GetValue(resetDir)), r.GetValue(yes), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error, stdin));

        return new Command(Name, "look into or empty the settings store") { dump, reset };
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
