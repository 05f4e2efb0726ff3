// Drives the settings store from a separate process for the store tests.
//
//   StoreChild churn <data folder> <key> <value>
//       sets <key> to <value>, prints "done", then sets "churn" to 0, 1, 2, ... printing
//       "set N" after each set has returned, until it is killed.
//   StoreChild groups <data folder> <keys>
//       writes groups of changes in a loop, each one store.Atomically: group number G (going on
//       from the stored "group") in "group", in "group-0" ... "group-<keys-1>" (long texts, so a
//       group spans several pages of the file), and "odd" set for an odd G and deleted for an
//       even one; prints "group G" after each group has returned, until it is killed.
//   StoreChild open <data folder>
//       opens the store and prints "opened", or prints the refusal line and exits with 3.
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StoreChild churn <folder> <key> <value> | StoreChild groups <folder> <keys> | StoreChild open <folder>");
    return 2;
}

SqliteSettingsStore store;
try
{
    store = new SqliteSettingsStore(args[1], new TextLog());
}
catch (StoreLockedException e)
{
    Console.WriteLine(e.Message);
    return 3;
}

using (store)
{
    switch (args[0])
    {
        case "open":
            Console.WriteLine("opened");
            return 0;
        case "churn" when args.Length == 4:
            store.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine("done");
            for (int i = 0; ; i++)
            {
                store.SetInt("churn", i);
                store.SetString("churn-text", $"text {i}");
                Console.WriteLine($"set {i}");
            }
        case "groups" when args.Length == 3:
            int keys = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            string filler = new('x', 300);
            for (int g = store.GetInt("group", -1) + 1; ; g++)
            {
                store.Atomically(() =>
                {
                    store.SetInt("group", g);
                    for (int k = 0; k < keys; k++)
                    {
                        store.SetString($"group-{k}", $"{g} {filler}");
                    }
                    if (g % 2 == 1)
                    {
                        store.SetInt("odd", g);
                    }
                    else
                    {
                        store.DeleteKey("odd");
                    }
                });
                Console.WriteLine($"group {g}");
            }
        default:
            Console.Error.WriteLine($"unknown command {args[0]}");
            return 2;
    }
}
