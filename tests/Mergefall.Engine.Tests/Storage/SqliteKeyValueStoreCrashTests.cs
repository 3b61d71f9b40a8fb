/*
 * Kills a separate process while it writes to a store file, then checks that the file is sound and
 * holds the last write reported as done. The child reports a rising count on its standard output,
 * and the test reads 200 lines before the kill. It then drains the pipe for the newest report,
 * waits for the exit, and only then opens the file, first as plain SQLite and then as a store. One
 * run covers single writes, the other batches.
 */
using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Mergefall.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Mergefall.Engine.Tests.Storage;

public class SqliteKeyValueStoreCrashTests
{
    /// <summary>
    /// Also serves as the last known count when the pipe holds no further whole line, which relies
    /// on the child counting from 1 in steps of one, a line for each.
    /// </summary>
    private const int ValuesBeforeKill = 200;
    private const int BatchKeys = 30; // as many as the child writes per batch

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_killed_writer_leaves_a_sound_file_holding_its_last_returned_write(bool batch)
    {
        using var folder = new TempFolder();
        string file = folder.File("prefs.db");

        using var child = StartChild(file, batch);
        // Started before the loop so that a child writing many errors cannot block on a full pipe;
        // awaited only to explain a failure.
        Task<string> errors = child.StandardError.ReadToEndAsync();
        try
        {
            for (int seen = 0; seen < ValuesBeforeKill; seen++)
            {
                if (await child.StandardOutput.ReadLineAsync() is null)
                    Assert.Fail($"the child stopped after {seen} values: {await errors}");
            }
        }
        finally
        {
            // In the finally block, so a failed assertion does not leave the child running.
            child.Kill(entireProcessTree: true);
        }
        // The pipe still holds whatever the child reported between our last read and the kill.
        string rest = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        int lastReported = LastWholeLine(rest) ?? ValuesBeforeKill;

        // Pooling is off so that disposing this connection really closes the file before the store
        // opens it.
        using (var raw = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        // Any log line fails the test: a store that moved the file aside and started empty would
        // otherwise go on with a count of 0.
        using var store = SqliteKeyValueStore.Open(file, line => Assert.Fail($"the file was judged damaged: {line}"));
        int stored = store.GetInt("counter");
        // The kill may land after a commit but before its report.
        Assert.InRange(stored, lastReported, lastReported + 1);
        // A batch is all or nothing: every key holds the same count.
        if (batch)
        {
            for (int k = 0; k < BatchKeys; k++)
                Assert.Equal($"{{\"n\":{stored}}}", store.GetString("Block_" + k));
        }
    }

    private static int? LastWholeLine(string output)
    {
        // Text after the last line break is a report cut short by the kill, so it is dropped. In
        // "231\n232\n23" end is 7 and start is 4, which gives 232. With a single line the second
        // search returns -1 and start becomes 0. A '\r' before the break does no harm, since
        // int.Parse allows trailing white space.
        int end = output.LastIndexOf('\n');
        if (end < 0)
            return null;
        int start = output.LastIndexOf('\n', end - 1) + 1;
        return int.Parse(output.AsSpan(start, end - start), CultureInfo.InvariantCulture);
    }

    private static Process StartChild(string file, bool batch)
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "Mergefall.StoreCrashChild.dll");
        Assert.True(File.Exists(childDll), $"missing {childDll}; the test project should reference the child project");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the program's dll first and passes the arguments after it on to the
        // child.
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(file);
        if (batch) start.ArgumentList.Add("batch");
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
    }

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        // Tries the surest source first: this process if it is the host itself, then the
        // environment variable, then the folder above the loaded runtime. The bare name comes last
        // and leaves the search to PATH.
        string exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } current && Path.GetFileName(current) == exe)
            return current;
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
            return hostPath;
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host sits in <root>.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string beside = Path.Combine(root, exe);
        return File.Exists(beside) ? beside : exe;
    }
}
