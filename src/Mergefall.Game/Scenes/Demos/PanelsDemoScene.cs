/*
 * Sets up the common panels with a button for each, plus the sound and vibration switches. The two
 * UI managers are created first, then the panels, then the buttons whose handlers capture them.
 * The panels are moved to the end of the canvas last, because the buttons were added after them
 * and would otherwise draw on top.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The panels on one screen with real buttons: message pop-ups, the pause offer, the wait spinner and the loading cover.</summary>
public static class PanelsDemoScene
{
    public const string Name = "PanelsDemo";

    public static void Build(Scene scene)
    {
        UiKit.MainCamera();
        var canvas = UiKit.Canvas().Transform;
        UiKit.Background(canvas);
        UiKit.ShadowLabel(canvas, "Panels", new Vector2(0, 780), new Vector2(900, 130), 96);

        new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();
        new GameObject(nameof(UIManager)).AddComponent<UIManager>();

        var popUp = CommonPanelsUi.BuildPopUp(canvas);
        var pause = CommonPanelsUi.BuildPauseOffer(canvas);
        var wait = CommonPanelsUi.BuildWait(canvas);
        // The result is not kept: the scene brings up the cover only through LoadScene with
        // showLoading set.
        CommonPanelsUi.BuildLoading();

        var size = new Vector2(660, 136);
        UiKit.PillButton(canvas, "Info pop-up", new Vector2(0, 420), size, UiPalette.Blue,
            () => popUp.ShowAsInfo("Good to know", "Merge two equal blocks to climb the value scale.", null));
        // The answer arrives as a bool in the callback, which here only logs it; the info pop-up
        // above passes null instead.
        UiKit.PillButton(canvas, "Question pop-up", new Vector2(0, 240), size, UiPalette.Purple,
            () => popUp.ShowAsConfirmation("Restart?", "Your current game will be lost.", yes => Debug.Log("Restart answered " + yes)));
        UiKit.PillButton(canvas, "Pause offer", new Vector2(0, 60), size, UiPalette.Orange, () => pause.Show(true, null));
        // The wait panel is built without a close button, so its closing coroutine is started
        // right away. Show comes first so that the panel is up when the coroutine begins on it.
        UiKit.PillButton(canvas, "Wait spinner", new Vector2(0, -120), size, UiPalette.Green, () =>
        {
            wait.Show(true, null);
            wait.StartCoroutine(wait.OnClose());
        });
        // Loads this same scene again by its own name, so the demo returns to its starting state
        // behind the cover.
        UiKit.PillButton(canvas, "Loading screen", new Vector2(0, -300), size, UiPalette.Red,
            () => GameManager.LoadScene(Name, showLoading: true, loadingScreenSpeed: 1f));

        var sound = UiKit.IconButton(canvas, "sound", new Vector2(-110, -560), 150, UiPalette.Blue);
        var soundOff = UiKit.Icon(sound.Face.Transform, "sound_off", Vector2.Zero, 90);
        var sb = sound.GameObject.AddComponent<SoundButton>();
        // The crossed-out icon lies over the button's normal one, and the component receives its
        // object to switch it.
        sb._soundSprite = soundOff.GameObject;
        var vibration = UiKit.IconButton(canvas, "vibration", new Vector2(110, -560), 150, UiPalette.Blue);
        var vibrationOff = UiKit.Icon(vibration.Face.Transform, "vibration_off", Vector2.Zero, 90);
        var vb = vibration.GameObject.AddComponent<VibrationButton>();
        vb._vibrationSprite = vibrationOff.GameObject;
        UiKit.Label(canvas, "Sound and vibration", new Vector2(0, -700), new Vector2(700, 60), 34, color: UiPalette.TextSecondary);

        // Panels draw over the screen they cover.
        popUp.Transform.SetAsLastSibling();
        pause.Transform.SetAsLastSibling();
        // The last one raised is on top: the wait panel lies over the pause offer, and that over
        // the message pop-up.
        wait.Transform.SetAsLastSibling();
    }
}
