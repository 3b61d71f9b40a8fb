/*
 * Fills a drop-down's options from one localized string, and lets a button switch the language.
 * LocalizedBehaviour calls AssignString at start and on each language change;
 * LocalizedRichDropdown changes only which list is looked up and the mismatch message.
 * ChangeLanguage sets the store's current language by name.
 */
using Mergefall.Engine;

namespace Lingvane;

/// <summary>A drop-down list as the localized components see it.</summary>
public interface IDropdownList
{
    IList<string> OptionTexts { get; }
    int SelectedIndex { get; }
    string CaptionText { get; set; }
}

/// <summary>A drop-down list whose texts are rich text.</summary>
public interface IRichDropdownList : IDropdownList { }

public class LocalizedDropdown : LocalizedBehaviour
{
    public string optionsSeparator = ";";
    public bool uppercase;
    private IDropdownList? m_dropdown;

    protected virtual string MismatchMessage => "The amount of options in the Dropdown and the key are different.";

    protected virtual IDropdownList? FindList() => GetComponent<IDropdownList>();

    public override void AssignString(string str)
    {
        m_dropdown ??= FindList();
        if (m_dropdown == null) return;
        // Each character of the separator splits on its own, so ";|" would cut at either one.
        var parts = str.Split(optionsSeparator.ToCharArray());
        var options = m_dropdown.OptionTexts;
        // All or nothing: "Low;High" against three options logs the mismatch and leaves every old
        // text in place.
        if (parts.Length != options.Count)
        {
            Debug.Log(MismatchMessage);
            return;
        }
        for (int i = 0; i < parts.Length; i++) options[i] = uppercase ? Upper(parts[i]) : parts[i];
        int sel = m_dropdown.SelectedIndex;
        // The caption is a separate text and must be set again for the selected option; an index
        // outside the list, such as -1, leaves it alone.
        if (sel >= 0 && sel < parts.Length) m_dropdown.CaptionText = options[sel];
    }
}

public class LocalizedRichDropdown : LocalizedDropdown
{
    protected override string MismatchMessage => "The amount of options in the rich-text Dropdown and the key are different.";
    protected override IDropdownList? FindList() => GetComponent<IRichDropdownList>();
}

/// <summary>A button that switches the language by name.</summary>
public class ChangeLanguage : Component
{
    public string languageName = "";

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += OnClick;
    }

    private void OnClick()
    {
        var store = Localization.Instance;
        if (store != null) store.currentLanguageName = languageName;
    }
}
