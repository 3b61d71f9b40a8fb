/*
 * Runs an in-process shop whose completions are queued and run later from the frame update. The
 * kit reads its product catalogue once, on first need, and init, price lookups and purchases work
 * from the entries held in memory. A purchase passes its checks, then the confirmation if there is
 * one, then a payment delay, and its outcome goes into a shared list of due actions. A driver
 * component on a persistent game object drains that list each update and can also draw the debug
 * lines. Init must be called and its completion delivered before purchases are accepted.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Mergefall.Engine;

namespace Mergefall.Platform.Purchases;

/// <summary>
/// Settings the kit holds by reference and reads when it needs them. Changing Succeed while a
/// payment is pending still decides its outcome, whereas the catalogue settings count only until
/// the first load.
/// </summary>
public sealed class SandboxPurchaseOptions
{
    /// <summary>Resource path of the product catalogue.</summary>
    public string CataloguePath { get; set; } = "Store/Products";
    /// <summary>The catalogue's text as is (tests); overrides <see cref="CataloguePath"/>.</summary>
    public string? CatalogueJson { get; set; }
    /// <summary>Confirm every purchase without asking (headless runs).</summary>
    public bool AutoConfirm { get; set; }
    /// <summary>Whether a confirmed payment goes through.</summary>
    public bool Succeed { get; set; } = true;
    /// <summary>Overrides the catalogue's debug flag.</summary>
    public bool? DebugMode { get; set; }
    /// <summary>Real seconds a confirmed payment takes.</summary>
    public double ProcessingSeconds { get; set; } = 0.5;
}

/// <summary>
/// A store of our own for the desktop: products and prices come from a catalogue file, the player
/// confirms each purchase, and payments succeed or fail with a message. Nothing is charged.
/// </summary>
public sealed class SandboxPurchaseKit : IPurchaseKit
{
    private readonly SandboxPurchaseOptions _options;
    /// <summary>
    /// Time at which each action may run, on the clock of Now, in the order queued. The list
    /// belongs to the kit, so pending work outlives a destroyed driver.
    /// </summary>
    private readonly List<(double At, Action Run)> _due = new();
    private readonly List<string> _debugLines = new();
    private Catalogue? _catalogue;
    private string? _catalogueError;
    /// <summary>
    /// Set once a load has been tried, whether or not it gave a catalogue.
    /// </summary>
    private bool _loaded;
    /// <summary>
    /// True only while the player's question is open; it clears before the payment delay starts.
    /// </summary>
    private bool _awaitingAnswer;
    private SandboxDriver? _driver;

    public SandboxPurchaseKit(SandboxPurchaseOptions? options = null) => _options = options ?? new SandboxPurchaseOptions();

    /// <summary>
    /// An explicit option wins over the catalogue's flag. Without one, reading this property can
    /// trigger the catalogue load; a failed load counts as false.
    /// </summary>
    public bool DebugMode => _options.DebugMode ?? (Load()?.debugMode ?? false);
    public bool IsInitialized { get; private set; }
    public IPurchaseConfirmation? Confirmation { get; set; }
    public Func<string>? LanguageCode { get; set; }
    public IReadOnlyList<string> DebugLines => _debugLines;

    private static double Now => Time.unscaledTimeAsDouble;

    public void Init(InitCompletion completed)
    {
        var catalogue = Load();
        Later(0, () =>
        {
            if (catalogue == null)
            {
                completed(PurchaseStatus.Fail, _catalogueError ?? "No product catalogue", Array.Empty<StoreProduct>());
                return;
            }
            // Set on delivery rather than in the call, so a purchase made between Init and its
            // completion fails as not initialized.
            IsInitialized = true;
            completed(PurchaseStatus.Success, "Store ready", catalogue.products.Select(ToProduct).ToList());
        });
    }

    public string GetLocalizedPrice(string productName)
    {
        var entry = Find(productName);
        return entry == null ? "" : FormatPrice(entry.price);
    }

    public StoreProduct? GetProduct(string productName)
    {
        var entry = Find(productName);
        return entry == null ? null : ToProduct(entry);
    }

    public void BuyProduct(string productName, PurchaseCompletion completed)
    {
        var entry = Find(productName);
        if (!IsInitialized) { Fail(completed, "Store not initialized", null); return; }
        if (entry == null) { Fail(completed, "Unknown product: " + productName, null); return; }
        var product = ToProduct(entry);
        // Consumables can be bought again and again; the other types are refused once their entry
        // is marked owned.
        if (product.productType != ProductType.Consumable && entry.owned) { Fail(completed, "Product already owned", product); return; }
        if (_awaitingAnswer) { Fail(completed, "Another purchase is waiting for confirmation", product); return; }

        if (_options.AutoConfirm || Confirmation == null)
        {
            Pay(entry, completed);
            return;
        }
        // Set before asking, because the confirmation may answer inside Ask; set afterwards, the
        // flag would stay true and block later purchases.
        _awaitingAnswer = true;
        bool answered = false;
        Confirmation.Ask(product, yes =>
        {
            // Only the first answer counts. Without this, two taps on yes would queue two
            // payments.
            if (answered) return;
            answered = true;
            _awaitingAnswer = false;
            if (yes) Pay(entry, completed);
            else Fail(completed, "Purchase cancelled by the player", product);
        });
    }

    private void Pay(CatalogueEntry entry, PurchaseCompletion completed)
    {
        Later(_options.ProcessingSeconds, () =>
        {
            // Built anew after the delay, so titles and prices follow the language in use at
            // delivery.
            var product = ToProduct(entry);
            if (!_options.Succeed)
            {
                completed(PurchaseStatus.Fail, "Payment declined by the sandbox store", product);
                return;
            }
            if (product.productType != ProductType.Consumable)
            {
                // The entry keeps ownership for later lookups. The product is a copy made before
                // this change, so it has to be marked active separately.
                entry.owned = true;
                product.active = true;
            }
            completed(PurchaseStatus.Success, "Purchase completed", product);
        });
    }

    private void Fail(PurchaseCompletion completed, string message, StoreProduct? product) =>
        Later(0, () => completed(PurchaseStatus.Fail, message, product));

    public void WriteDebug(string line)
    {
        _debugLines.Add(line);
        // Keeps the newest six lines: adding a seventh drops the oldest. Lines are recorded even
        // when debug mode is off.
        if (_debugLines.Count > 6) _debugLines.RemoveAt(0);
        if (DebugMode) EnsureDriver().ShowLines(_debugLines);
    }

    // ---- catalogue

    internal sealed class Catalogue
    {
        /// <summary>
        /// The lower-case property names are the catalogue's JSON keys, so renaming one breaks
        /// existing catalogues.
        /// </summary>
        public bool debugMode { get; set; }
        public string currencySymbol { get; set; } = "€";
        public List<CatalogueEntry> products { get; set; } = new();
    }

    internal sealed class CatalogueEntry
    {
        public string name { get; set; } = "";
        /// <summary>
        /// Reads the type from its name, such as "NonConsumable". An entry without a type becomes
        /// Consumable, the enum's zero value.
        /// </summary>
        [JsonConverter(typeof(JsonStringEnumConverter<ProductType>))]
        public ProductType type { get; set; }
        public int value { get; set; }
        public int price { get; set; }
        public Dictionary<string, string> titles { get; set; } = new();
        /// <summary>
        /// Lives in memory only, so a new kit starts with nothing owned.
        /// </summary>
        [JsonIgnore] public bool owned;
    }

    private Catalogue? Load()
    {
        if (_loaded) return _catalogue;
        // Set before reading, so a missing or unreadable catalogue is reported once and not
        // retried on every lookup.
        _loaded = true;
        string? text = _options.CatalogueJson ?? Resources.LoadText(_options.CataloguePath);
        if (text == null)
        {
            _catalogueError = "Product catalogue not found: " + _options.CataloguePath;
            Debug.Log("Sandbox store: " + _catalogueError);
            return null;
        }
        try
        {
            var c = JsonSerializer.Deserialize(text, PlatformJson.Default.Catalogue);
            if (c == null) throw new JsonException("empty catalogue");
            // One bad entry rejects the whole catalogue. A price of zero is accepted.
            foreach (var p in c.products)
                if (string.IsNullOrEmpty(p.name) || p.price < 0) throw new JsonException("product without a name or with a negative price");
            _catalogue = c;
        }
        catch (JsonException e)
        {
            _catalogueError = "Product catalogue unreadable: " + e.Message;
            Debug.Log("Sandbox store: " + _catalogueError);
        }
        return _catalogue;
    }

    /// <summary>
    /// Names match exactly, including case; with duplicates the first entry wins.
    /// </summary>
    private CatalogueEntry? Find(string name) => Load()?.products.FirstOrDefault(p => p.name == name);

    /// <summary>
    /// "pt_BR" gives "pt"; a missing or one-letter code gives "en".
    /// </summary>
    private string Language => LanguageCode?.Invoke() is { Length: >= 2 } code ? code[..2].ToLowerInvariant() : "en";

    private StoreProduct ToProduct(CatalogueEntry e) => new()
    {
        productName = e.name,
        productType = e.type,
        localizedTitle = e.titles.GetValueOrDefault(Language) ?? e.titles.GetValueOrDefault("en") ?? e.name,
        value = e.value,
        price = e.price,
        localizedPrice = FormatPrice(e.price),
        active = e.owned,
    };

    // The store's own convention for each language: "0,99 €" in Germany, "€ 0,99" in Brazil.
    private static readonly Dictionary<string, string> PriceCultures = new(StringComparer.Ordinal)
    {
        ["en"] = "en-GB", ["fr"] = "fr-FR", ["de"] = "de-DE", ["es"] = "es-ES", ["it"] = "it-IT", ["pt"] = "pt-PT", ["pt_BR"] = "pt-BR",
    };

    private CultureInfo PriceCulture()
    {
        // The full locale is tried before the bare language: "pt-BR" becomes "pt_BR" and finds its
        // own culture, "de-AT" falls back to "de", and "ja" ends at en-GB.
        var locale = (LanguageCode?.Invoke() ?? "").Replace('-', '_');
        if (!PriceCultures.TryGetValue(locale, out var name) && !PriceCultures.TryGetValue(Language, out name)) name = "en-GB";
        return CultureInfo.GetCultureInfo(name);
    }

    private string FormatPrice(int cents)
    {
        var culture = PriceCulture();
        // GetCultureInfo returns a shared read-only culture; only a clone lets the symbol be
        // replaced. With "€", 99 cents become 0.99 and read "€0.99" in en-GB.
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = _catalogue?.currencySymbol ?? "€";
        // The amount and its symbol stay on one line; narrow no-break spaces are not in the game's fonts.
        return (cents / 100m).ToString("C", format).Replace('\u202F', '\u00A0').Replace(' ', '\u00A0');
    }

    // ---- main-thread delivery

    private void Later(double seconds, Action run)
    {
        // Without a live driver nothing would call Tick and the action would wait forever.
        EnsureDriver();
        // With Now at 10.0 and a delay of 0.5, the action runs in the first tick at or after 10.5.
        _due.Add((Now + seconds, run));
    }

    internal void Tick()
    {
        if (_due.Count == 0) return;
        double now = Now;
        bool any = false;
        foreach (var d in _due) if (d.At <= now) { any = true; break; }
        if (any) RunDue(now); // the usual frame has nothing due and allocates nothing
    }

    private void RunDue(double now)
    {
        // Completions may queue more work; run only what was due when this frame began.
        var ready = new List<Action>();
        for (int i = 0; i < _due.Count; i++)
            if (_due[i].At <= now) ready.Add(_due[i].Run);
        // Removed before any action runs, using the same time as the loop above, so both pick the
        // same entries and actions can safely queue more.
        _due.RemoveAll(d => d.At <= now);
        foreach (var run in ready) run();
    }

    private SandboxDriver EnsureDriver()
    {
        // A destroyed driver is replaced on the next call, and the new one takes over whatever is
        // still queued.
        if (_driver != null && !_driver.IsDestroyed) return _driver;
        var go = new GameObject("SandboxStore");
        GameObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<SandboxDriver>();
        _driver.Kit = this;
        return _driver;
    }
}

/// <summary>Delivers the sandbox store's completions in the frame update and shows its debug lines.</summary>
public sealed class SandboxDriver : Component
{
    internal SandboxPurchaseKit? Kit;
    private Text? _debug;

    protected override void Update() => Kit?.Tick();

    internal void ShowLines(IReadOnlyList<string> lines)
    {
        // The canvas and text are built on first use; later calls only replace the text.
        if (_debug == null)
        {
            var root = GameObject.CreateUI("StoreDebug", Transform);
            root.AddComponent<Canvas>().SortingOrder = 1100;
            var box = GameObject.CreateUI("Lines", root.Transform);
            box.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1040, 300));
            _debug = box.AddComponent<Text>();
            _debug.FontSize = 30;
            _debug.Color = new Color(1, 1, 0.6f, 0.9f);
            _debug.Align = TextAlign.BottomLeft;
            _debug.Wrap = true;
            _debug.RaycastTarget = false;
        }
        _debug.Value = string.Join("\n", lines);
    }
}
