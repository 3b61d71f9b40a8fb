using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Base of every panel. Showing switches the object on and, with an animator, waits for its "Show"
/// state to play out; hiding waits for "Hide" and then switches it off. The end of every show writes 1
/// to <see cref="GameManager.POPUP_IS_SHOWING"/> and the end of every hide writes 0.
/// </summary>
public class ShowHidable : Component, IShowHideable
{
    public static readonly int SHOW_HASH = Animator.StringToHash("Show");
    public static readonly int HIDE_HASH = Animator.StringToHash("Hide");

    private const float DonePoint = 0.99f;

    public Animator? anim;
    public List<GameObject?> dependObjects = new();
    public ShowState currentShowState = ShowState.Hide;

    // Bumped by every show and hide, so a wait overtaken by a newer one never completes.
    private int _transition;

    public event Action<object, bool>? ShowStateChanged;

    public virtual bool Showing
    {
        get => GameObject.ActiveSelf;
        private set
        {
            if (GameObject.ActiveSelf == value) return;
            GameObject.SetActive(value);
            ShowStateChanged?.Invoke(this, value);
        }
    }

    public virtual ShowState CurrentShowState
    {
        get => currentShowState;
        private set
        {
            if (value == currentShowState) return;
            if ((value == ShowState.ShowAnimation || value == ShowState.Show) && !GameObject.ActiveSelf) Showing = true;
            else if (value == ShowState.Hide && GameObject.ActiveSelf) Showing = false;
            currentShowState = value;
        }
    }

    public virtual void Show(bool animate, Action? completed)
    {
        int id = ++_transition;
        CurrentShowState = ShowState.ShowAnimation;
        BringModalToFront();
        if (animate && anim != null && CanWait("Show"))
        {
            Animator.ReducedMotion = MotionSettings.Reduced; // read at each show: the setting acts at once
            anim.SetTrigger("Show");
            StateWait.Start(this, "Show", () => { if (id == _transition) ShowDone(completed); });
        }
        else ShowDone(completed);
    }

    private void ShowDone(Action? completed)
    {
        CurrentShowState = ShowState.Show;
        OnShowCompleted();
        completed?.Invoke();
        GameManager.POPUP_IS_SHOWING = 1;
    }

    protected virtual void OnShowCompleted() { }

    private bool? _modal;

    // A pop-up with a dim sheet draws over everything else on its canvas (booster bar, HUD, the tour's
    // pointer and card, the tutorial's hints), the one opened last on top.
    private void BringModalToFront()
    {
        _modal ??= GetComponentInChildren<ModalBackdrop>(true) != null;
        if (_modal == true) Transform.SetAsLastSibling();
    }

    protected override void OnEnable()
    {
        foreach (var go in dependObjects) go?.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var go in dependObjects)
            if (go != null && !go.IsDestroyed) go.SetActive(false);
    }

    public virtual void Hide(bool animate, Action? completed)
    {
        if (!Showing) throw new InvalidOperationException($"{GameObject.Name} is not showing.");
        int id = ++_transition;
        CurrentShowState = ShowState.HideAnimation;
        if (animate && anim != null && CanWait("Hide"))
        {
            Animator.ReducedMotion = MotionSettings.Reduced;
            anim.SetTrigger("Hide");
            StateWait.Start(this, "Hide", () =>
            {
                if (id != _transition) return;
                CurrentShowState = ShowState.Hide;
                OnHideCompleted();
                completed?.Invoke();
                GameManager.POPUP_IS_SHOWING = 0;
            });
        }
        else
        {
            CurrentShowState = ShowState.Hide;
            completed?.Invoke();
            GameManager.POPUP_IS_SHOWING = 0;
        }
    }

    protected virtual void OnHideCompleted() { }

    /// <summary>Close buttons: an animated hide.</summary>
    public void Exit() => Hide(true, null);

    // A panel under a switched-off parent, or an animator without the state, cannot be waited on:
    // the panel completes at once instead of hanging.
    private bool CanWait(string state) =>
        GameObject.ActiveInHierarchy && anim!.IsActiveAndEnabled && anim.Controller?.Find(state) != null;

    /// <summary>
    /// Waits on the panel's own object until the animator plays <c>state</c> at 0.99, then runs the
    /// completion and removes itself. Switching the object off stops it and drops the completion.
    /// </summary>
    private sealed class StateWait : Component
    {
        private Animator _anim = null!;
        private string _state = "";
        private Action _done = null!;

        public static void Start(ShowHidable panel, string state, Action done)
        {
            var w = panel.GameObject.AddComponent<StateWait>();
            w._anim = panel.anim!;
            w._state = state;
            w._done = done;
            w.StartCoroutine(w.Run());
        }

        private IEnumerator Run()
        {
            yield return new WaitUntil(Reached);
            Destroy(this);
            _done();
        }

        private bool Reached()
        {
            if (_anim.IsDestroyed) return true;
            var info = _anim.GetCurrentAnimatorStateInfo(0);
            return info.IsName(_state) && info.NormalizedTime >= DonePoint;
        }

        protected override void OnDisable() => Destroy(this);
    }
}
