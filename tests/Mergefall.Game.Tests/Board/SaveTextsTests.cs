/*
 * Checks the texts a game is saved as. A block's record must equal, character for character, what
 * the JSON serializer writes for the same data, and the waiting row must load from the compact
 * form as well as from a JSON list of block records. The second test does this by playing a few
 * moves, closing the game and starting another on the same data folder.
 */
using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Board;

public class SaveTextsTests
{
    [Fact]
    public void A_block_record_is_the_text_the_serializer_writes_and_is_made_once()
    {
        using var fx = new BoardFixture();
        fx.Game.Runtime.MakeCurrent();
        var texts = SaveTexts.Current;
        // The second and third entries differ only in the sign of a zero. Floats compare 0 and -0
        // as equal, so a text kept for the one must not be handed out for the other if the
        // serializer writes them differently.
        foreach (var s in new BlockRecordSource[]
        {
            new(-2.2f, 1.1f, 0, "64", "64", MainScene.Palette[3]),
            new(0f, 0f, 8, "az", "8az", new Color(0.1f, 1f / 3, 0.999999f, 1)),
            new(0f, -0f, 8, "az", "8az", new Color(0.1f, 1f / 3, 0.999999f, 1)),
            new(123456.79f, 1e-7f, 1, "a", "1a", new Color(0, 0, 0, 0)),
            new(3.5f, float.Epsilon, 0, "16K", "16K", Color.White),
            // Not values of the game, but the escaping must match too.
            new(1, 2, 0, "<\"é\\\u0001>", "x'&", Color.Black),
        })
        {
            var data = new BlockData
            {
                position = new SavedVector3(new System.Numerics.Vector3(s.X, s.Y, 0)),
                number = s.Number,
                alpha = s.Alpha,
                display = s.Display,
                color = new SavedColor(s.Color),
            };
            string text = texts.BlockRecord(s);
            Assert.Equal(JsonUtility.ToJson(data, GameJson.Default.BlockData), text);
            // Alpha is rebuilt as a new string with the same characters, so the kept text must be
            // found by content; Same then demands the identical object, not just an equal one.
            Assert.Same(text, texts.BlockRecord(s with { Alpha = new string(s.Alpha.AsSpan()) }));
        }
    }

    [Theory]
    [InlineData("compact")]
    [InlineData("list of block records")]
    public void A_game_saved_between_moves_resumes_with_its_waiting_row_in_either_form(string form)
    {
        var dir = Directory.CreateTempSubdirectory("mf-row-").FullName;
        try
        {
            BlockValue[] row;
            using (var fx = new BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 8 }))
            {
                foreach (int x in (int[])[1, 3, 3]) { Assert.True(fx.Board.DropFromKey(x)); fx.Settle(); }
                fx.Game.Runtime.MakeCurrent();
                row = [.. Enumerable.Range(0, 5).Select(i => fx.Waiting(i).BlockValue)];
                string saved = PlayerPrefs.GetString(Mergefall.Board.WaitingRowKey);
                Assert.NotEqual('[', saved[0]);
                if (form != "compact")
                {
                    var older = row.Select(v => new BlockData { number = v.Number, alpha = v.Alpha, display = v.Display, color = new SavedColor(v.Color) }).ToList();
                    PlayerPrefs.SetString(Mergefall.Board.WaitingRowKey, JsonUtility.ToJson(older, GameJson.Default.ListBlockData));
                }
            }
            // A different seed is used so that a row drawn afresh would be unlikely to match the
            // saved one by luck.
            using var again = new BoardFixture(new HeadlessOptions { DataDir = dir, Seed = 99 });
            again.Settle();
            again.Game.Runtime.MakeCurrent();
            Assert.Equal(row.Select(v => (v.Display, v.Color)), Enumerable.Range(0, 5).Select(i => (again.Waiting(i).BlockValue.Display, again.Waiting(i).BlockValue.Color)));
            Assert.DoesNotContain(GameDecision.Resume(), again.Board.Recorder!.Record.Decisions);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
