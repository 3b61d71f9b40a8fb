/*
 * Checks what a key-value store owes its callers in each mode the harness offers: exact round
 * trips, defaults, deletes, argument checks, disposal and batches. A theory runs once per entry of
 * StoreHarness.Modes and builds its own harness, so no stored state passes from one test to the
 * next. Most tests write through harness.Store, call harness.Reload(), and then read from the
 * store that Reload returns. The tests on null arguments and on disposal work on the first store
 * alone.
 */
using Mergefall.Engine.Storage;

namespace Mergefall.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// Both ends of the int range and the values around zero, where a narrower or unsigned column
    /// would lose something.
    /// </summary>
    private static readonly int[] Ints = [0, 1, -1, 42, int.MinValue, int.MaxValue];

    /// <summary>
    /// Holds values that ordinary comparison or formatting blurs: -0f equals 0f, NaN differs from
    /// itself under ==, and 1f / 3f has no exact decimal form.
    /// </summary>
    private static readonly float[] Floats =
    [
        0f, -0f, 0.1f, 1f / 3f, -2.5f, 3f, 1e-30f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    ];

    /// <summary>
    /// Each text breaks a different shortcut: "" must not count as missing, "\0" must not end the
    /// text early, and the quote must not reach SQL as code.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "plain", "  padded  ", "line\nbreak", "nul\0inside", "Ünïcödé 漢字 🎲", "'; DROP TABLE kv; --", new string('x', 20_000),
    ];

    /// <summary>
    /// MemberData looks a member up by name on the test class, so the harness's list is exposed
    /// again here.
    /// </summary>
    public static TheoryData<string> Modes => StoreHarness.Modes;

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_kind_round_trips_exactly(string mode)
    {
        using var harness = new StoreHarness(mode);
        // The array index becomes part of the key, so the reading loops below must use the same
        // prefixes and order.
        for (int i = 0; i < Ints.Length; i++) harness.Store.SetInt($"int{i}", Ints[i]);
        for (int i = 0; i < Floats.Length; i++) harness.Store.SetFloat($"float{i}", Floats[i]);
        for (int i = 0; i < Texts.Length; i++) harness.Store.SetString($"text{i}", Texts[i]);

        var store = harness.Reload();

        // The default 7 is not in Ints, so a lost entry fails even where the expected value is 0.
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], store.GetInt($"int{i}", 7));
        // Compares bit patterns because 0f == -0f is true: a lost sign would pass as a value, but
        // shows as 0 against int.MinValue in bits.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat($"float{i}", 7f)));
        // Reading with "default" tells a stored empty text from a missing key, which would
        // otherwise both give "".
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], store.GetString($"text{i}", "default"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Missing_keys_give_the_default(string mode)
    {
        using var harness = new StoreHarness(mode);
        // One stored key makes the reads below miss in a store that has content, not merely in an
        // empty one.
        harness.Store.SetInt("present", 1);
        var store = harness.Reload();

        Assert.False(store.HasKey("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("", store.GetString("absent"));
        // A default passed by the caller must win over the 0, 0f and "" used when none is given.
        Assert.Equal(-5, store.GetInt("absent", -5));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Reading_a_key_as_another_kind_gives_the_default(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("int", 12);
        harness.Store.SetFloat("float", 2f);
        // "12" would parse as a number, so getting -1 from GetInt below proves that the kind
        // decides and nothing is converted.
        harness.Store.SetString("text", "12");
        var store = harness.Reload();

        // Each default differs from what is stored, so a converted 12, 2 or "12" could not pass
        // for it.
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal("none", store.GetString("int", "none"));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal("none", store.GetString("float", "none"));
        Assert.Equal(-1, store.GetInt("text", -1));
        Assert.Equal(-1f, store.GetFloat("text", -1f));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Writing_another_kind_replaces_the_old_value(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("k", 1);
        harness.Store.SetString("k", "one");
        // 0 and 0f are equal as numbers, so a store that skips unchanged writes must compare the
        // kind too, or "j" would stay an int.
        harness.Store.SetInt("j", 0);
        harness.Store.SetFloat("j", 0f);
        var store = harness.Reload();

        Assert.Equal("one", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(0f, store.GetFloat("j", -1f));
        Assert.Equal(-1, store.GetInt("j", -1));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Delete_key_removes_only_that_key(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("gone", 1);
        harness.Store.SetString("kept", "yes");
        harness.Store.DeleteKey("gone");
        // Deleting a key that was never set has to pass without an exception and leave the others
        // alone.
        harness.Store.DeleteKey("never-there");
        var store = harness.Reload();

        Assert.False(store.HasKey("gone"));
        Assert.Equal(-1, store.GetInt("gone", -1));
        Assert.True(store.HasKey("kept"));
        Assert.Equal("yes", store.GetString("kept"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Delete_all_empties_the_store_and_it_keeps_working(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("a", 1);
        harness.Store.SetFloat("b", 2f);
        harness.Store.SetString("c", "3");
        harness.Store.DeleteAll();
        harness.Store.SetInt("a", 1); // same value as before the wipe: must still be written
        var store = harness.Reload();

        Assert.True(store.HasKey("a"));
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Null_keys_and_texts_are_rejected(string mode)
    {
        using var harness = new StoreHarness(mode);
        var store = harness.Store;

        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // Here the key is valid and only the text is null; the HasKey check after it proves that
        // the refused call left no entry behind.
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.False(store.HasKey("k"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_disposed_store_refuses_use(string mode)
    {
        using var harness = new StoreHarness(mode);
        var store = harness.Store;
        store.SetInt("k", 1);
        store.Dispose();
        // A second Dispose must do nothing rather than throw, as IDisposable requires.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 2));
        Assert.Throws<ObjectDisposedException>(() => store.Save());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_committed_batch_lands_whole(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("kept", 1);
        harness.Store.SetString("gone", "x");
        // Writes go through the store, not through the batch object; the batch only marks the
        // span, and Commit has to run before the block disposes it.
        using (var batch = harness.Store.BeginTransaction())
        {
            harness.Store.SetInt("a", 1);
            harness.Store.SetString("b", "two");
            harness.Store.DeleteKey("gone");
            Assert.Equal(1, harness.Store.GetInt("a")); // the batch reads its own writes
            batch.Commit();
        }

        var store = harness.Reload();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("two", store.GetString("b"));
        // The delete belongs to the batch as much as the two writes do, while "kept", set before
        // it, must survive.
        Assert.False(store.HasKey("gone"));
        Assert.Equal(1, store.GetInt("kept"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void An_uncommitted_batch_leaves_no_trace(string mode)
    {
        using var harness = new StoreHarness(mode);
        harness.Store.SetInt("a", 1);
        harness.Store.SetString("b", "before");
        // Without a Commit, leaving the block undoes the batch. DeleteAll comes last, so the undo
        // has to restore "a" to 1 and not to the 2 set inside, and bring back "b" as well.
        using (harness.Store.BeginTransaction())
        {
            harness.Store.SetInt("a", 2);
            harness.Store.SetInt("new", 3);
            harness.Store.DeleteKey("b");
            harness.Store.DeleteAll();
        }

        var store = harness.Reload();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("before", store.GetString("b"));
        Assert.False(store.HasKey("new"));

        // The store takes single writes and new batches afterwards.
        store.SetInt("a", 4);
        using (var batch = store.BeginTransaction())
        {
            // Batches do not nest. The refused call must not harm the open batch, which still
            // takes "c" and commits below.
            Assert.Throws<InvalidOperationException>(() => store.BeginTransaction());
            store.SetInt("c", 5);
            batch.Commit();
        }
        // Reads must go through the newly returned store, so the variable is replaced.
        store = harness.Reload();
        Assert.Equal(4, store.GetInt("a"));
        Assert.Equal(5, store.GetInt("c"));
    }
}
