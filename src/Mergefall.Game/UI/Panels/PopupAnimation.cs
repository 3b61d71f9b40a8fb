/*
 * Tweens a pop-up's content and back button when the object is switched on, and shrinks both away
 * in OnClose. Awake stores the content's starting place, and OnDisable starts a tween back to it.
 * Closing ends in onComplete, which switches the object off and then runs onCompleteCallback; with
 * no callback set it does neither.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Entrance of a pop-up: its content slides and grows into place, then its back button pops in.</summary>
public class PopupAnimation : Component
{
    public GameObject? popupContent;
    public GameObject? backBtn;
    public Vector3 contentFinalScale = Vector3.One;
    public Vector3 backBtnFinalScale = Vector3.One;
    /// <summary>
    /// Where the content slides to in OnEnable; the back button itself is only scaled.
    /// </summary>
    public Vector3 backBtnFinalPosition;
    public Vector3 position;
    public Action? onCompleteCallback;

    protected override void Awake()
    {
        if (popupContent != null) position = popupContent.Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (popupContent != null)
        {
            popupContent.Transform.TweenLocalMove(backBtnFinalPosition, 0.5f).SetEase(Ease.OutCirc);
            popupContent.Transform.TweenScale(contentFinalScale, 0.5f).SetEase(Ease.OutCirc);
        }
        // The delay matches the content's 0.5 s, so the button starts growing as the content
        // arrives and is done at 1 s.
        backBtn?.Transform.TweenScale(backBtnFinalScale, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCirc);
    }

    protected override void OnDisable()
    {
        popupContent?.Transform.TweenLocalMove(position, 0.5f).SetEase(Ease.OutCirc);
    }

    public void OnClose()
    {
        backBtn?.Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.OutCirc);
        if (popupContent == null) { onComplete(); return; }
        popupContent.Transform.TweenScale(Vector3.Zero, 0.5f).SetDelay(0.1f).SetEase(Ease.InQuart).OnComplete(onComplete);
    }

#pragma warning disable IDE1006
    public void onComplete()
#pragma warning restore IDE1006
    {
        if (onCompleteCallback == null) return;
        GameObject.SetActive(false);
        onCompleteCallback.Invoke();
    }
}
