using System.Collections;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>A hand that traces a small loop: one trigger a second, left, up, right, down, and again.</summary>
public class GestureAnim : Component
{
    public static readonly string[] Steps = { "Left", "Up", "Right", "Down" };
    private static readonly WaitForSeconds OneSecond = new(1f);

    public Animator? _anim;

    protected override void Awake() => _anim ??= GetComponent<Animator>();

    protected override void Start() => StartCoroutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            foreach (var step in Steps)
            {
                _anim?.SetTrigger(step);
                yield return OneSecond;
            }
        }
    }
}

/// <summary>Pulses its button three times, then rests 20 s, for as long as it is asked to.</summary>
public class SkipButtonAnimation : Component
{
    public static readonly Vector3 RestScale = new(0.57f, 0.57f, 0);

    public event Action? onCompleteCallback;
    public Ease inType = Ease.OutQuad;
    public float duration = 0.35f;
    public float delay = 0.5f;
    public Vector2 vector = new(0.66f, 0.66f);
    public bool shouldAnimate = true;

    private static readonly WaitForSeconds Rest = new(20f);

    protected override void OnEnable() => Transform.LocalScale = RestScale;

    public IEnumerator AnimateEvery30Seconds()
    {
        while (shouldAnimate)
        {
            // Reduced motion: the button is shown still; the round still ends and reports it.
            if (MotionSettings.Reduced) { OnComplete(); yield return Rest; continue; }
            bool done = false;
            // Three pulses out and back, so each round ends at rest and the next one shows again.
            Transform.TweenScale(new Vector3(vector.X, vector.Y, 0), duration).SetDelay(delay)
                .SetLoops(6, LoopType.PingPong).OnComplete(() => { done = true; OnComplete(); });
            yield return new WaitUntil(() => done || !shouldAnimate);
            yield return Rest;
        }
    }

    public void OnComplete() => onCompleteCallback?.Invoke();

    public void StartAnimation() => shouldAnimate = true;

    public void StopAnimation() => shouldAnimate = false;
}

/// <summary>Lets the game screen's skip button pulse until the player has used skip three times.</summary>
public class SkipBtnAnimationManager : Component
{
    public GameObject? _skipBonusBtn;

    private SkipButtonAnimation? Anim => _skipBonusBtn?.GetComponent<SkipButtonAnimation>();

    protected override void OnEnable()
    {
        var anim = Anim;
        if (anim != null && GameManager.SKIP_BONUS_COUNT <= 2) anim.StartCoroutine(anim.AnimateEvery30Seconds());
    }

    protected override void Update()
    {
        if (GameManager.SKIP_BONUS_COUNT > 2) Anim?.StopAnimation();
    }

    /// <summary>
    /// Puts the skip button in a pulsing holder on the booster bar: the holder rests at the animation's
    /// scale and the button inside is scaled back, so it keeps its own size at rest. The holder takes the
    /// button's place in the drawing order, so the price drawn after it stays on top while it pulses.
    /// The manager's own object starts switched off: the first touch on the game's overlay switches it on.
    /// </summary>
    public static SkipBtnAnimationManager Attach(Transform bar, GameObject skipButton)
    {
        var rect = skipButton.RectTransform;
        int place = skipButton.Transform.GetSiblingIndex();
        var holder = UiKit.Node(bar, "SkipPulse", rect.AnchoredPosition, rect.SizeDelta);
        holder.SetActive(false);
        holder.Transform.SetSiblingIndex(place);
        var anim = holder.AddComponent<SkipButtonAnimation>();
        skipButton.Transform.SetParent(holder.Transform, false);
        skipButton.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, rect.SizeDelta);
        float k = 1 / SkipButtonAnimation.RestScale.X;
        skipButton.Transform.LocalScale = new Vector3(k, k, 1);
        anim.vector = new Vector2(0.66f, 0.66f);
        var managerGo = new GameObject(nameof(SkipBtnAnimationManager), bar, ui: true);
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<SkipBtnAnimationManager>();
        manager._skipBonusBtn = holder;
        holder.SetActive(true);
        return manager;
    }
}

/// <summary>Turns a halo half a turn again and again.</summary>
public class HallowAnimationController : Component
{
    public GameObject? _hallow;
    public Ease inType = Ease.Linear;
    public float duration = 2f;
    public float delay;

    protected override void OnEnable()
    {
        if (_hallow == null) return;
        _hallow.Transform.LocalRotation = 0;
        if (MotionSettings.Reduced) return; // the halo is shown still
        _hallow.Transform.TweenRotate(180, duration).SetDelay(delay).SetEase(inType).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        if (_hallow == null || _hallow.IsDestroyed) return;
        _hallow.Transform.KillTweens();
        _hallow.Transform.LocalRotation = 0;
    }
}

/// <summary>Breathes its object's scale for as long as it is on.</summary>
public class BounceAnimation : Component
{
    public const float RestScale = 0.3491008f;

    public Ease inType = Ease.InOutSine;
    public Ease outType = Ease.InOutSine;
    public float duration = 0.5f;
    public float scale = 0.4f;
    public float delay;
    public int id;

    protected override void OnEnable()
    {
        if (MotionSettings.Reduced) { Transform.LocalScale = new Vector3(RestScale, RestScale, 0); return; }
        var tween = Transform.TweenScale(new Vector3(scale, scale, 0), duration).SetDelay(delay).SetEase(inType).SetLoops(-1, LoopType.PingPong);
        id = tween.GetHashCode();
    }

    protected override void OnDisable()
    {
        Transform.KillTweens();
        Transform.LocalScale = new Vector3(RestScale, RestScale, 0);
    }
}
