/*
 * Models block values as a doubling scale in two forms: Number 0 with the text in Alpha for the
 * entries of _primary, then a power of two with a letter suffix, so 537M is followed by 1a.
 * GetValueRange checks the stored minimum with IsOnScale and passes it to BuildRange, which steps
 * up with GetNext and sets the four boundary fields. BuildRange draws on ColorCycleManager, whose
 * Awake must have run first.
 */
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The value scale: stepping values up and building the range new blocks are drawn from.</summary>
public sealed class GetBlockvalueManager : Component
{
    private sealed class Shared { public GetBlockvalueManager? Instance; }

    private static readonly List<string> _primary = new()
    {
        "2", "4", "8", "16", "32", "64", "128", "256", "512", "1024", "2048", "4096", "8192",
        "16K", "32K", "65K", "131K", "262K", "524K", "1M", "2M", "4M", "8M", "17M", "34M", "67M", "134M", "268M", "537M",
    };

    private static readonly List<string> _alphas = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToList();

    public static GetBlockvalueManager Instance => GameRuntime.Current.GetState<Shared>().Instance!;

    /// <summary>
    /// BuildRange sets these four together; for a minimum of 2 they are 2, 4, 128 and 256.
    /// </summary>
    public BlockValue numberDeleted;
    public BlockValue nextNumberDeleted;
    public BlockValue numberAdd;
    public BlockValue nextNumberAdd;
    public List<BlockValue> blockNumbersWithAlpha = new();

    public static IReadOnlyList<string> Primary => _primary;

    protected override void Awake() => GameRuntime.Current.GetState<Shared>().Instance = this;

    protected override void OnDestroy()
    {
        var s = GameRuntime.Current.GetState<Shared>();
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    /// <summary>Rebuilds the new-block range from the stored minimum.</summary>
    public void GetValueRange(List<GridHolder>? grids)
    {
        var minimum = new BlockValue(0, "2");
        string highest = GameManager.HasInstance ? GameManager.Instance.highestBlockOfGame : "0";
        string deleted = GameManager.DELETE_NUMBER;
        if (highest != "0" && deleted != "0")
        {
            var stored = ParseDisplay(deleted);
            // GetNextForPrimary throws on text outside its list, so an unknown minimum is dropped
            // before any stepping.
            if (IsOnScale(stored)) minimum = stored;
            else Debug.Log($"Stored minimum '{deleted}' is not on the value scale; new blocks start from 2");
        }
        blockNumbersWithAlpha = BuildRange(minimum);
    }

    /// <summary>
    /// Makes seven values but returns six: from 2 the range is 2 to 64, and the seventh, 128, only
    /// becomes numberAdd. Each call takes seven colours from the shared cursor, so a repeated call
    /// carries on where the last one stopped.
    /// </summary>
    public List<BlockValue> BuildRange(BlockValue minBlock)
    {
        var colors = ColorCycleManager.Instance;
        minBlock.Color = colors.GetNextColor();
        var list = new List<BlockValue> { minBlock };
        for (int i = 0; i < 6; i++)
        {
            var next = GetNext(list[^1]);
            next.Color = colors.GetNextColor();
            list.Add(next);
        }
        numberDeleted = list[0];
        nextNumberDeleted = GetNext(list[0]);
        numberAdd = list[6];
        nextNumberAdd = GetNext(list[6]);
        return list.GetRange(0, 6);
    }

    public BlockValue GetNext(BlockValue value)
    {
        BlockValue result;
        if (value.Number == 0) result = GetNextForPrimary(value);
        else
        {
            long n = 2L * value.Number;
            string s = NextAlphaInSequence(value.Alpha ?? "");
            int digits = n.ToString(CultureInfo.InvariantCulture).Length;
            // The number doubles until its digits plus the length of the next suffix reach 5, then
            // restarts at 1 with that suffix: 256a gives 512a (3 + 1), 512a gives 1b (4 + 1), 64z
            // gives 1aa (3 + 2). The cast cannot overflow, since at most three digits get that
            // far.
            result = digits + s.Length >= 5 ? new BlockValue(1, s) : new BlockValue((int)n, value.Alpha ?? "");
        }
        result.Color = ColorCycleManager.HasInstance ? ColorCycleManager.Instance.GetMergeColor(value.Color) : value.Color;
        return result;
    }

    public static BlockValue GetNextForPrimary(BlockValue value)
    {
        int i = _primary.IndexOf(value.Alpha ?? "");
        if (i < 0) throw new ArgumentException("item not found in primary list");
        if (i == _primary.Count - 1) return new BlockValue(1, _alphas[0]);
        return new BlockValue(0, _primary[i + 1]);
    }

    /// <summary>
    /// Carries on z like an odometer: an empty suffix gives a, az gives ba, zz gives aaa.
    /// </summary>
    public static string NextAlphaInSequence(string current)
    {
        if (string.IsNullOrEmpty(current)) return _alphas[0];
        char last = current[^1];
        string head = current[..^1];
        if (last == 'z') return NextAlphaInSequence(head) + _alphas[0];
        int i = _alphas.IndexOf(last.ToString());
        return head + _alphas[i + 1];
    }

    /// <summary>
    /// Splits a displayed value into its number and suffix: "16K" and "4" are primary values,
    /// "1a" is 1 with the suffix "a".
    /// </summary>
    public static BlockValue ParseDisplay(string display)
    {
        Board.SplitValue(display, out string digits, out string suffix);
        if (suffix.Length == 0 || suffix == "K" || suffix == "M") return new BlockValue(0, digits + suffix);
        // Digits too large for an int leave the whole text as a value with Number 0, which
        // IsOnScale then looks up in _primary.
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? new BlockValue(n, suffix)
            : new BlockValue(0, display);
    }

    /// <summary>True when stepping up from "2" reaches this value.</summary>
    public static bool IsOnScale(BlockValue value)
    {
        if (value.Number == 0) return _primary.Contains(value.Alpha ?? "");
        var s = value.Alpha ?? "";
        if (s.Length == 0 || s.Any(c => c < 'a' || c > 'z')) return false;
        int n = value.Number;
        if (n <= 0 || (n & (n - 1)) != 0) return false;
        // Every suffix starts at 1, even one too long to double: 1zzz steps straight to 1aaaa (1 +
        // 4), and the length test below would refuse it.
        if (n == 1) return true;
        // The same limit as in GetNext: 512a passes with 3 + 1, while 128z fails with 3 + 2.
        return n.ToString(CultureInfo.InvariantCulture).Length + NextAlphaInSequence(s).Length < 5;
    }
}
