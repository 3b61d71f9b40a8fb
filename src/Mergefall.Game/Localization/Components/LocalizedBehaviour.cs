using System.Globalization;
using Mergefall.Engine;

namespace Lingvane;

/// <summary>
/// Fills its element from one key of the store when it starts and again on every language change.
/// Subclasses override the Assign… kind they take; the others do nothing.
/// </summary>
public abstract class LocalizedBehaviour : Component
{
    public int m_key;
    private Action? _handler;
    private Localization? _store;

    public int keyId => m_key;

    public virtual void AssignString(string str) { }
    public virtual void AssignObject(object? obj) { }
    public virtual void AssignColor(Color color) { }

    protected override void Start()
    {
        _store = Localization.Instance;
        if (_store == null) return;
        _handler ??= OnChangeLanguage;
        _store.onChangeLanguage += _handler;
        OnChangeLanguage();
    }

    /// <summary>Shows another key from now on (and on every language change).</summary>
    public void SetKey(int key)
    {
        m_key = key;
        if (_store != null) OnChangeLanguage();
        else if (Localization.Instance?.GetKey(key) is { type: KeyType.String } k) AssignString(k.stringValue);
    }

    protected override void OnDestroy()
    {
        if (_store != null && _handler != null) _store.onChangeLanguage -= _handler;
        _store = null;
    }

    private void OnChangeLanguage()
    {
        var key = _store?.GetKey(m_key);
        if (key == null)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "<b>Lingvane</b>: Key with id '{0}' not found.", m_key));
            return;
        }
        switch (key.type)
        {
            case KeyType.Color: AssignColor(key.colorValue); break;
            case KeyType.String: AssignString(key.stringValue); break;
            default: AssignObject(key.objectValue); break;
        }
    }

    /// <summary>Upper-cases with the device culture's rules.</summary>
    protected static string Upper(string s) => s.ToUpper(LocalizationEnvironment.DeviceCulture);
}

/// <summary>The element's UI text label.</summary>
public class LocalizedUIText : LocalizedBehaviour
{
    public bool uppercase;
    private Text? m_text;

    public override void AssignString(string str)
    {
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        m_text.Value = uppercase ? Upper(str) : str;
    }
}

/// <summary>A rich text label set in the scene.</summary>
public class LocalizedRichText : LocalizedBehaviour
{
    public Text? text;
    public bool uppercase;

    public override void AssignString(string str)
    {
        if (text == null)
        {
            Debug.Log($"<b>Lingvane</b>: The text property of {Name} has not been assigned.");
            return;
        }
        text.Value = uppercase ? Upper(str) : str;
    }
}

/// <summary>The element's text in the world.</summary>
public class LocalizedTextMesh : LocalizedBehaviour
{
    public bool uppercase;
    private TextLabel? m_textMesh;

    public override void AssignString(string str)
    {
        m_textMesh ??= GetComponent<TextLabel>();
        if (m_textMesh == null) return;
        m_textMesh.Text = uppercase ? Upper(str) : str;
    }
}

/// <summary>The colour of the element's text in the world.</summary>
public class LocalizedTextMeshColor : LocalizedBehaviour
{
    private TextLabel? m_textMesh;

    public override void AssignColor(Color color)
    {
        m_textMesh ??= GetComponent<TextLabel>();
        if (m_textMesh != null) m_textMesh.Color = color;
    }
}

public class LocalizedUIImage : LocalizedBehaviour
{
    private Image? m_image;

    public override void AssignObject(object? obj)
    {
        m_image ??= GetComponent<Image>();
        if (m_image != null) m_image.Sprite = obj as Sprite;
    }
}

public class LocalizedSpriteRenderer : LocalizedBehaviour
{
    private SpriteRenderer? m_spriteRenderer;

    public override void AssignObject(object? obj)
    {
        m_spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (m_spriteRenderer != null) m_spriteRenderer.Sprite = obj as Sprite;
    }
}

public class LocalizedAudioSource : LocalizedBehaviour
{
    private AudioSource? m_audio;

    public override void AssignObject(object? obj)
    {
        m_audio ??= GetComponent<AudioSource>();
        if (m_audio != null) m_audio.Clip = obj as AudioClip;
    }
}

/// <summary>Named texture slots a drawing can read ("_MainTex").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    public void SetTexture(string property, Texture2D? texture) => _textures[property] = texture;
}

public class LocalizedMaterialTexture : LocalizedBehaviour
{
    public Material? material;
    public string textureProperty = "_MainTex";

    public override void AssignObject(object? obj)
    {
        material?.SetTexture(textureProperty, obj as Texture2D);
    }
}

/// <summary>
/// The label's font. The game has one font family, so a font is one of its weights; an object that is no
/// font leaves the label's weight as it was.
/// </summary>
public class LocalizedFont : LocalizedBehaviour
{
    private Text? m_text;

    public FontAsset? font { get; private set; }

    public override void AssignObject(object? obj)
    {
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        font = obj as FontAsset;
        if (font != null) m_text.Weight = font.weight;
    }
}
