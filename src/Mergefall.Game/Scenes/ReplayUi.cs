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
        LaunchFlags.Current.Watching = true;
        var canvas = UiKit.Canvas("ReplayCanvas", sortingOrder: 900);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        // Drawn over the game, so Tab, the arrows and Enter reach only the watch controls, never a button under the shield.
        canvas.GameObject.AddComponent<FocusScope>();
        var root = canvas.Transform;
        var watcher = canvas.GameObject.AddComponent<ReplayWatcher>();
        watcher.Driver = new ReplayDriver(record) { EndsOnGameOverScreen = true };

        var shield = UiKit.Image(root, "InputShield", new Vector2(0, 90), new Vector2(1080, 1740), new Color(0, 0, 0, 0));
        watcher.InputShield = shield;

        // The progress bar: a dark track with a rim, filled in green as the decisions are played.
        var bar = UiKit.Decor(UiKit.Image(root, "ProgressBar", new Vector2(-90, -925), new Vector2(700, 26), UiPalette.BackgroundDeep, 13));
        var rim = UiKit.Decor(UiKit.Image(bar.Transform, "Rim", Vector2.Zero, Vector2.Zero, UiPalette.CardBorder, 13));
        rim.RectTransform.Stretch();
        rim.LineWidth = 3;
        var fill = UiKit.Decor(UiKit.Image(bar.Transform, "Fill", Vector2.Zero, new Vector2(700, 26), UiPalette.Green, 13));
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0;
        watcher.ProgressFill = fill;
        watcher.ProgressLabel = UiKit.Label(root, "", new Vector2(390, -925), new Vector2(220, 44), 30, FontWeight.Bold, UiPalette.TextSecondary);

        // Round icon buttons for play/pause and step, as the booster bar's; pills with the fast-forward icon for the speeds.
        float y = -840;
        var play = UiKit.IconButton(root, "pause", new Vector2(-400, y), 112, UiPalette.Green, watcher.OnClickPlayPause);
        play.GameObject.Name = "PlayPause";
        play.GameObject.AddComponent<MainButton>();
        watcher.PlayIcon = play.Icon;
        watcher.PlaySprite = Resources.LoadSprite("Icons/play");
        watcher.PauseSprite = Resources.LoadSprite("Icons/pause");
        UiKit.IconButton(root, "step", new Vector2(-260, y), 112, UiPalette.Blue, watcher.OnClickStep).GameObject.Name = "Step";
        var speeds = new KitButton[3];
        int[] values = [1, 2, 4];
        for (int i = 0; i < values.Length; i++)
        {
            int speed = values[i];
            var b = UiKit.PillButton(root, speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×", new Vector2(-50 + i * 200, y),
                new Vector2(184, 100), UiPalette.CardBorder, () => watcher.SetSpeed(speed), icon: "fast");
            b.GameObject.Name = "Speed" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            speeds[i] = b;
        }
        watcher.SpeedButtons = speeds;
        return watcher;
    }
}
