namespace Mergefall;

public enum ShowState
{
    ShowAnimation = 0,
    Show = 1,
    HideAnimation = 2,
    Hide = 3,
}

/// <summary>Something that is switched on to show it and off to hide it, optionally animated.</summary>
public interface IShowHideable
{
    /// <summary>Raised with true when the object is switched on by a show, false when switched off by a hide.</summary>
    event Action<object, bool>? ShowStateChanged;
    bool Showing { get; }
    ShowState CurrentShowState { get; }
    void Show(bool animate, Action? onFinished);
    void Hide(bool animate, Action? onFinished);
}
