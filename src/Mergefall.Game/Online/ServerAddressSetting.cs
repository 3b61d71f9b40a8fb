using Mergefall.Engine;
using Mergefall.Platform.Cloud;

namespace Mergefall;

/// <summary>
/// The server address of the Settings panel: checked as the --server option is (https, or plain http to
/// this machine; empty keeps the records here) and saved in the settings. The store of a running game is
/// made once, so a new address is used from the next start, and the panel says so.
/// </summary>
public sealed class ServerAddressSetting : Component
{
    public InputField? field;
    /// <summary>"Used from the next start."</summary>
    public GameObject? nextStartNote;
    /// <summary>"Refused: only https, or http to this machine."</summary>
    public GameObject? refusedNote;

    // Wired after the component is added, so the field is read when the panel first shows.
    protected override void Start()
    {
        if (field != null)
        {
            field.CharacterLimit = MaxLength;
            field.SetTextWithoutNotify(PlayerPrefs.GetString(OnlineSettings.ServerAddressKey, InUse()));
            field.OnEndEdit += Apply;
        }
        ShowNote(refused: false);
    }

    public const int MaxLength = 200;

    /// <summary>Saves <paramref name="text"/> as the server address when it may be used; otherwise keeps the saved one and says why.</summary>
    public void Apply(string text)
    {
        text = text.Trim();
        bool refused = !OnlineSettings.IsUsableServerAddress(text);
        if (!refused && text != PlayerPrefs.GetString(OnlineSettings.ServerAddressKey, InUse()))
        {
            PlayerPrefs.SetString(OnlineSettings.ServerAddressKey, text);
            PlayerPrefs.Save();
        }
        if (!refused && field != null && field.Text != text) field.SetTextWithoutNotify(text);
        ShowNote(refused);
    }

    // The address this run shares its records on (the command line's, when it gave one).
    private static string InUse() => (CloudServices.Current.ServerAddress ?? OnlineSettings.Current.serverUrl).Trim();

    // The refused text keeps the saved address as it was.
    private void ShowNote(bool refused)
    {
        bool later = !refused && PlayerPrefs.HasKey(OnlineSettings.ServerAddressKey)
            && PlayerPrefs.GetString(OnlineSettings.ServerAddressKey, "") != InUse();
        refusedNote?.SetActive(refused);
        nextStartNote?.SetActive(later);
    }
}
