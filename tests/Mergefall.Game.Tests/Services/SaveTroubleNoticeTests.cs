using System.Diagnostics;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Services;

public class SaveTroubleNoticeTests
{
    // The file's immutable flag: SQLite then fails its writes with an I/O error while the disk has room.
    // Only where the host lets the test set it (root on a file system that has it).
    private static bool Immutable(string file, bool on)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", file]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void A_disk_that_refuses_writes_with_room_left_is_not_told_as_full()
    {
        var dir = Directory.CreateTempSubdirectory("mf-refused-").FullName;
        var db = Path.Combine(dir, "prefs.db");
        var wal = db + "-wal";
        try
        {
            using var game = HeadlessGame.Start(GameScenes.MainMenu, new HeadlessOptions { DataDir = dir });
            game.Step(2);
            if (!File.Exists(wal) || !Immutable(db, true)) return;
            try
            {
                Assert.True(Immutable(wal, true));
                game.Runtime.MakeCurrent();
                GameManager.Coins += 1; // a write the disk refuses
                Assert.True(game.RunUntil(() => SaveTroubleNotice.Instance.Showing, 2), "no note");
                string told = SaveTroubleNotice.Instance.Text;
                Assert.Contains("refuses the write", told, StringComparison.Ordinal);
                Assert.DoesNotContain("full", told, StringComparison.Ordinal);
                Assert.Contains(game.Log, l => l.StartsWith("Told the player that progress cannot be saved (the disk will not take the write", StringComparison.Ordinal));
            }
            finally
            {
                Immutable(wal, false);
                Immutable(db, false);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
