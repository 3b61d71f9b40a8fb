using System.Text;
using Mergefall.Engine.Storage;

// Counts up in one key for as long as it lives and reports each value once its write has returned.
// The parent kills it at a random moment and then checks what the file remembers.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Mergefall.StoreCrashChild <store-file>");
    return 2;
}

using var store = SqliteKeyValueStore.Open(args[0], Console.Error.WriteLine);
using Stream stdout = Console.OpenStandardOutput();
for (int i = 1; i < int.MaxValue; i++)
{
    store.SetInt("counter", i);
    // One write per line, so a kill cannot leave a cut-off number that reads like a whole one.
    stdout.Write(Encoding.ASCII.GetBytes($"{i}\n"));
    stdout.Flush();
}
return 0;
