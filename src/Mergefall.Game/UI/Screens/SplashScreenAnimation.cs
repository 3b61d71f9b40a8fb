/*
 * Plays the splash as one coroutine started from Start, with tweens running beside its waits. The
 * first wait covers the spin and growth, the second covers the settling and the title fade, and
 * then the initialization scene loads. Missing objects skip their own tweens but leave the timing
 * unchanged.
 */
using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The splash: the block spins and grows, settles into the logo, the title fades in, then start-up.</summary>
public class SplashScreenAnimation : Component
{
    public GameObject? _logo;
    public GameObject? _logo_1;
    public GameObject? _imageContent;

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        if (_logo_1 != null)
        {
            var t = _logo_1.Transform;
            t.TweenScale(new Vector3(1.75f, 1.75f, 1), 0.6f).SetEase(Ease.InExpo);
            t.TweenRotate(t.LocalRotation + 180f, 0.1f).SetLoops(5, LoopType.Restart);
        }
        yield return new WaitForSeconds(1.3f);
        if (_logo_1 != null)
        {
            var t = _logo_1.Transform;
            if (_imageContent != null) t.TweenLocalMove(_imageContent.Transform.LocalPosition, 1f);
            t.TweenScale(Vector3.One, 1f).SetEase(Ease.InExpo);
        }
        // Delay and fade take 1.8 + 1.3 = 3.1 s, which fits inside the 3.5 s wait below.
        if (_logo?.GetComponent<CanvasGroup>() is { } group)
            Tweens.Value(group.Alpha, 1f, 1.3f, a => group.Alpha = a, group).SetDelay(1.8f);
        yield return new WaitForSeconds(3.5f);
        GameManager.LoadScene(GameScenes.InitializationScene);
    }
}
