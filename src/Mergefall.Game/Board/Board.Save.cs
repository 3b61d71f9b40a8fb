using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The saved record of one landed block.</summary>
public sealed class BlockData
{
    public SavedVector3 position;
    public int number;
    public string alpha = "";
    public string display = "";
    public SavedColor color;
}

public struct SavedVector3
{
    public float x, y, z;
    public SavedVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }
    public readonly Vector3 ToVector3() => new(x, y, z);
}

public struct SavedColor
{
    public float r, g, b, a;
    public SavedColor(Color c) { r = c.R; g = c.G; b = c.B; a = c.A; }
    public readonly Color ToColor() => new(r, g, b, a);
}

public sealed partial class Board
{
    public const string TotalBlocksKey = "TotalBlocks";
    public const string BlockKeyPrefix = "Block_";
    public const string HighestBlockKey = "highest_block_new";
    private static readonly WaitForSeconds SettleAfterRestore = new(0.08f);

    /// <summary>The score a save without small blocks stores; the level manager gives its own.</summary>
    public Func<long> CurrentScore { get; set; } = static () => 0;

    /// <summary>A saved board could not be read: it is gone, and the game it belonged to with it.</summary>
    public event Action? SavedGameDiscarded;

    /// <summary>Landed blocks in cell order: bottom row first, left to right.</summary>
    private List<Block> LandedBlocksInCellOrder()
    {
        var list = new List<Block>();
        foreach (var g in grids)
            if (Landed(g.Block)) list.Add(g.Block!);
        return list;
    }

    public void SaveBlocks() => WriteSave(LandedBlocksInCellOrder(), score: null);

    /// <summary>Saves without every block whose value is not greater than <paramref name="blockNumber"/>, plus the score.</summary>
    public void SaveBlocksWithoutBlock(string blockNumber)
    {
        var kept = LandedBlocksInCellOrder().FindAll(b => IsGreater(b.ValueWithAlpha, blockNumber));
        WriteSave(kept, CurrentScore());
    }

    private void WriteSave(List<Block> blocks, long? score)
    {
        // An empty board writes nothing: an earlier record stays.
        if (blocks.Count == 0) return;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var v = b.BlockValue;
            var data = new BlockData
            {
                position = new SavedVector3(b.Transform.Position),
                number = v.Number,
                alpha = v.Alpha ?? "",
                display = b.ValueWithAlpha,
                color = new SavedColor(b.Color),
            };
            PlayerPrefs.SetString(BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture), JsonUtility.ToJson(data));
        }
        PlayerPrefs.SetInt(TotalBlocksKey, blocks.Count);
        if (score is long s) PlayerPrefs.SetString(LevelManager.LevelScoreKey, s.ToString(CultureInfo.InvariantCulture));
        RaiseStoredHighest(actualMaxValue);
        PlayerPrefs.Save();
    }

    private static void RaiseStoredHighest(string value)
    {
        if (IsGreater(value, PlayerPrefs.GetString(HighestBlockKey, "0"))) PlayerPrefs.SetString(HighestBlockKey, value);
    }

    public void DeleteSavedBlocks()
    {
        int n = PlayerPrefs.GetInt(TotalBlocksKey, 0);
        for (int i = 0; i < n; i++) PlayerPrefs.DeleteKey(BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.DeleteKey(TotalBlocksKey);
        PlayerPrefs.Save();
    }

    /// <summary>Reads every saved record; null when one is missing or unreadable.</summary>
    private static List<BlockData>? ReadSavedRecords(int count, out string problem)
    {
        problem = "";
        var list = new List<BlockData>(Math.Max(0, count));
        for (int i = 0; i < count; i++)
        {
            string key = BlockKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            if (!PlayerPrefs.HasKey(key)) { problem = $"{key} is missing"; return null; }
            try
            {
                var data = JsonUtility.FromJson<BlockData>(PlayerPrefs.GetString(key));
                if (string.IsNullOrEmpty(data.display)) { problem = $"{key} has no value"; return null; }
                list.Add(data);
            }
            catch (JsonException ex)
            {
                problem = $"{key} cannot be read ({ex.Message})";
                return null;
            }
        }
        return list;
    }

    /// <summary>
    /// Rebuilds a saved board, lets it settle and resolves merges. Everything up to the fall runs at
    /// once, inside the board's set-up. A damaged record discards the whole saved game.
    /// </summary>
    public IEnumerator LoadBlocks()
    {
        if (!PlayerPrefs.HasKey(TotalBlocksKey)) yield break;
        int n = PlayerPrefs.GetInt(TotalBlocksKey, 0);
        var records = ReadSavedRecords(n, out var problem);
        if (records == null)
        {
            Debug.Log($"Saved board discarded: {problem}; starting a new game.");
            DeleteSavedBlocks();
            PlayerPrefs.DeleteKey(LevelManager.LevelScoreKey);
            SavedGameDiscarded?.Invoke();
            yield break;
        }
        foreach (var data in records)
        {
            var value = new BlockValue(data.number, data.alpha, data.color.ToColor());
            var block = _blockPrefab!(data.position.ToVector3());
            block.Transform.Rotation = 0;
            SetBlockToHolder(block, GetNearestHolder(data.position.ToVector3(), out _));
            block.BlockValue = value;
            block.ValueWithAlpha = data.display;
            block.IsDrop = true;
            var displays = new List<string>();
            foreach (var g in grids)
                if (g.Block != null && g.Block.IsAlive) displays.Add(g.Block.ValueWithAlpha);
            actualMaxValue = FindMaxValue(displays.ToArray());
            if (GameManager.HasInstance) GameManager.Instance.highestBlockOfGame = actualMaxValue;
            RaiseStoredHighest(actualMaxValue);
        }
        DeleteSavedBlocks();
        PlayerPrefs.DeleteKey(LevelManager.LevelScoreKey);
        isLoad = true;
        // Taps wait until the restored blocks have settled: a drop must not race their falls for a cell.
        IsRestoring = true;
        yield return DropHangingBlocks();
        yield return SettleAfterRestore;
        IsRestoring = false; // the resolution holds taps itself from here on
        yield return HandleBlockMerge();
    }

    /// <summary>True while a restored board falls and merges.</summary>
    public bool IsRestoring { get; private set; }
}
