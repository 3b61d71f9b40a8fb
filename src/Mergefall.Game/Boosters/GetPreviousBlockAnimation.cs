using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// The cover over the next-block view and the reveal that takes it away. Once the preview is active
/// for this game the view stays uncovered, also in a game where it was granted without a reveal.
/// </summary>
public class GetPreviousBlockAnimation : Component
{
    public GameObject? _block;
    public GameObject? _hidingBlock;
    public GameObject? _hidingBlockAnimated;
    public SpriteRenderer? _renderer;
    public GameObject? _doubleHighlighter;

    private static readonly WaitForSeconds Wait1 = new(1f);
    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private static readonly WaitForSeconds Wait08 = new(0.8f);
    private static readonly WaitForSeconds Wait09 = new(0.9f);

    public bool IsPlaying { get; private set; }

    public static bool PreviewActive => PlayerPrefs.GetInt(LevelManager.PreviewNextBlockKey, 0) == 1;

    protected override void Update()
    {
        // The first game gets the preview without a reveal: uncover it as soon as the flag says so.
        if (!IsPlaying && PreviewActive && _hidingBlock != null && _hidingBlock.ActiveSelf) ShowRevealed();
    }

    private void ShowRevealed()
    {
        _hidingBlock?.SetActive(false);
        _hidingBlockAnimated?.SetActive(false);
        _block?.SetActive(true);
    }

    public IEnumerator StartAnimation(float speed, Action? onCompleteCallback)
    {
        if (IsPlaying) yield break;
        IsPlaying = true;
        var cover = _hidingBlockAnimated;
        if (cover == null)
        {
            ShowRevealed();
            PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 1);
            IsPlaying = false;
            onCompleteCallback?.Invoke();
            yield break;
        }
        var t = cover.Transform;
        cover.SetActive(true);
        t.TweenScale(1.3f, 0.8f).SetEase(Ease.Linear);
        yield return Wait1;

        // One pulse: a tenth larger and brighter, then back.
        t.TweenScale(1.2f, 0.8f).SetEase(Ease.Linear);
        float startScale = t.LocalScale.X;
        float targetScale = startScale * 1.1f;
        var startColor = _renderer?.Color ?? Color.White;
        yield return Routines.Value01(2 * speed, k =>
        {
            float s = startScale + (targetScale - startScale) * k;
            t.LocalScale = new Vector3(s, s, s);
            if (_renderer != null) _renderer.Color = TowardWhite(startColor, k);
        });
        // Back to the colour it had before the flash, not to the white it reached.
        yield return Routines.Value01(2 * speed, k =>
        {
            float s = targetScale + (startScale - targetScale) * k;
            t.LocalScale = new Vector3(s, s, s);
            if (_renderer != null) _renderer.Color = FromWhite(startColor, k);
        });

        _doubleHighlighter?.SetActive(true);
        yield return Wait05;
        _doubleHighlighter?.SetActive(false);
        yield return Wait08;

        t.TweenScale(0.55f, 0.5f).SetEase(Ease.Linear);
        t.TweenLocalMove(new Vector3(0, 1, 0), 0.8f).SetEase(Ease.Linear);
        yield return Wait09;

        _hidingBlock?.SetActive(false);
        _block?.SetActive(true);
        PlayerPrefs.SetInt(LevelManager.PreviewNextBlockKey, 1);
        bool faded = false;
        FadeOut(cover, 0.2f, () => faded = true);
        yield return new WaitUntil(() => faded || cover.IsDestroyed);
        cover.SetActive(false);
        IsPlaying = false;
        onCompleteCallback?.Invoke();
    }

    private static Color TowardWhite(Color c, float k) =>
        new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A + (1 - c.A) * k);

    private static Color FromWhite(Color c, float k) =>
        new(1 + (c.R - 1) * k, 1 + (c.G - 1) * k, 1 + (c.B - 1) * k, 1 + (c.A - 1) * k);

    // Fades every sprite and label of the animated cover; the first fade's end is the signal.
    private static void FadeOut(GameObject cover, float seconds, Action done)
    {
        bool first = true;
        foreach (var r in cover.GetComponentsInChildren<SpriteRenderer>(includeInactive: false))
        {
            var renderer = r;
            var tw = Tweens.To(() => renderer.Color.A, a => renderer.Color = renderer.Color.WithAlpha(a), 0, seconds, renderer);
            if (first) { tw.OnComplete(done); first = false; }
        }
        foreach (var l in cover.GetComponentsInChildren<TextLabel>(includeInactive: false))
        {
            var label = l;
            Tweens.To(() => label.Color.A, a => label.Color = label.Color.WithAlpha(a), 0, seconds, label);
        }
        if (first) done();
    }
}
