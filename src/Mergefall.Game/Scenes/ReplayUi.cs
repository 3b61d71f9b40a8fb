using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The watch controls over the game scene: a progress bar and play/pause, step and speed buttons.</summary>
public static class ReplayUi
{
    /// <summary>Starts watching <paramref name="record"/>: call before the game scene loads.</summary>
    public static ReplayWatcher Build(GameRecord record)
    {
        ReplayDriver.PrepareRun(record);
        var canvas = UiKit.Canvas("ReplayCanvas", sortingOrder: 900);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;
        var watcher = canvas.GameObject.AddComponent<ReplayWatcher>();
        watcher.Driver = new ReplayDriver(record);

        var shield = UiKit.Image(root, "InputShield", new Vector2(0, 90), new Vector2(1080, 1740), new Color(0, 0, 0, 0));
        watcher.InputShield = shield;

        var bar = UiKit.Decor(UiKit.Image(root, "ProgressBar", new Vector2(-90, -925), new Vector2(700, 22), UiPalette.CardBorder, 11));
        var fill = UiKit.Decor(UiKit.Image(bar.Transform, "Fill", Vector2.Zero, new Vector2(700, 22), UiPalette.Green, 11));
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0;
        watcher.ProgressFill = fill;
        watcher.ProgressLabel = UiKit.Label(root, "", new Vector2(390, -925), new Vector2(220, 44), 30, FontWeight.Bold, UiPalette.TextSecondary);

        float y = -850;
        var play = UiKit.PillButton(root, "||", new Vector2(-330, y), new Vector2(170, 96), UiPalette.Green, watcher.OnClickPlayPause);
        play.GameObject.Name = "PlayPause";
        watcher.PlayLabel = play.GameObject.GetComponentInChildren<Text>();
        UiKit.PillButton(root, ">|", new Vector2(-140, y), new Vector2(170, 96), UiPalette.Blue, watcher.OnClickStep).GameObject.Name = "Step";
        UiKit.PillButton(root, "1×", new Vector2(50, y), new Vector2(150, 96), UiPalette.Purple, () => watcher.SetSpeed(1)).GameObject.Name = "Speed1";
        UiKit.PillButton(root, "2×", new Vector2(220, y), new Vector2(150, 96), UiPalette.Purple, () => watcher.SetSpeed(2)).GameObject.Name = "Speed2";
        UiKit.PillButton(root, "4×", new Vector2(390, y), new Vector2(150, 96), UiPalette.Purple, () => watcher.SetSpeed(4)).GameObject.Name = "Speed4";
        return watcher;
    }
}
