using System.Text;
using Mergefall.Engine.Storage;

// Counts up in one key for as long as it lives and reports each value once its write has returned.
// With "batch" it writes the count to many keys in one transaction each time, as a board save does.
// The parent kills it at a random moment and then checks what the file remembers.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "batch"))
{
    Console.Error.WriteLine("usage: Mergefall.StoreCrashChild <store-file> [batch]");
    return 2;
}
bool batch = args.Length == 2;
// The parent reads the same number of keys back.
const int batchKeys = 30;

using var store = SqliteKeyValueStore.Open(args[0], Console.Error.WriteLine);
using Stream stdout = Console.OpenStandardOutput();
for (int i = 1; i < int.MaxValue; i++)
{
    if (batch)
    {
        using var transaction = store.BeginTransaction();
        for (int k = 0; k < batchKeys; k++) store.SetString("Block_" + k, $"{{\"n\":{i}}}");
        store.SetInt("counter", i);
        transaction.Commit();
    }
    else store.SetInt("counter", i);
    // One write per line, so a kill cannot leave a cut-off number that reads like a whole one.
    stdout.Write(Encoding.ASCII.GetBytes($"{i}\n"));
    stdout.Flush();
}
return 0;
