using System.Diagnostics;
using Mergefall.Testing;

namespace Mergefall.Client.Tests;

/// <summary>Waits on the network: frames at the fixed clock while real time passes.</summary>
internal static class Until
{
    public static void True(Func<bool> condition, string what, params HeadlessGame[] games)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // Generous: a loaded machine runs the server, its verifier and the game side by side.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting: " + what);
            foreach (var g in games) g.Step();
            Thread.Sleep(5);
        }
    }
}
