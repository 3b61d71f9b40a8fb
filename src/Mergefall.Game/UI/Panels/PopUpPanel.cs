/*
 * Fills a fixed set of buttons and two texts from a view model, then shows the panel. Both ShowAs
 * methods build a model and assign it to MViewModel, whose setter does the filling, before they
 * call Show, so the content is in place when the panel appears. A click starts the hide, and that
 * button's callback runs only when the hide has ended.
 */
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The generic message pop-up: a title, a message and up to as many buttons as the scene gave it.</summary>
public class PopUpPanel : ShowHidable
{
    public sealed class ViewModel
    {
        public sealed class Button
        {
            public string Title = "";
            public Action? Callback;
        }

        public string Title = "";
        public string Message = "";
        public Button[] Buttons = Array.Empty<Button>();
    }

    public Text? _titleTxt;
    public Text? _messageTxt;
    public List<Engine.Button> _buttons = new();
    private ViewModel? _mViewModel;
    /// <summary>
    /// The handler now attached to each button, kept because a lambda can only be unsubscribed
    /// through the same delegate.
    /// </summary>
    private readonly Dictionary<Engine.Button, Action> _handlers = new();

    public ViewModel? MViewModel
    {
        get => _mViewModel;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var models = value.Buttons ?? Array.Empty<ViewModel.Button>();
            // Checked before anything is written, so a model with too many buttons leaves the
            // panel as it was.
            if (models.Length > _buttons.Count) throw new InvalidOperationException("Too Many Buttons");
            if (_titleTxt != null) _titleTxt.Value = value.Title ?? "";
            if (_messageTxt != null) _messageTxt.Value = value.Message ?? "";
            for (int i = 0; i < _buttons.Count; i++)
            {
                var button = _buttons[i];
                button.GameObject.SetActive(i < models.Length);
                if (i >= models.Length) continue;
                // Without this, a reused button would call Hide once for every model it has
                // carried.
                if (_handlers.Remove(button, out var old)) button.OnClick -= old;
                var model = models[i];
                // The model variable belongs to one pass of the loop, so each button keeps its
                // own; a null Callback just closes the panel.
                Action handler = () => Hide(true, model.Callback);
                _handlers[button] = handler;
                button.OnClick += handler;
                var label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
                if (label != null) label.Value = model.Title ?? "";
            }
            _mViewModel = value;
        }
    }

    /// <summary>
    /// Needs at least two entries in _buttons: the first answers false, the second true.
    /// </summary>
    public void ShowAsConfirmation(string title, string message, Action<bool>? callback)
    {
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Buttons = new[]
            {
                new ViewModel.Button { Title = "No", Callback = callback == null ? null : () => callback(false) },
                new ViewModel.Button { Title = "Yes", Callback = callback == null ? null : () => callback(true) },
            },
        };
        Show(true, null);
    }

    public void ShowAsInfo(string title, string message, Action? onClose)
    {
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Buttons = new[] { new ViewModel.Button { Title = "Ok", Callback = onClose } },
        };
        Show(true, null);
    }
}
