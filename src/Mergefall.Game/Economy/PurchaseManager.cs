using Lingvane;
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall;

/// <summary>The products of the store, by the names the purchase kit knows them.</summary>
public enum ShopProductNames
{
    COINS_PACK_1,
    COINS_PACK_2,
    COINS_PACK_3,
    SPECIAL_PACK_1,
    SPECIAL_PACK_2,
    COINS_PACK_4,
    REVIVAL,
    SPECIAL_PACK_3,
    COINS_PACK_5,
}

/// <summary>One product the store reported at initialisation.</summary>
public sealed class MyStoreProducts
{
    public ShopProductNames name;
    /// <summary>The kit's active flag of the product.</summary>
    public bool bought;
}

/// <summary>
/// The store facade: initialises the purchase kit, keeps the list of products it reported, buys by
/// product name and grants what each product carries.
/// </summary>
public class PurchaseManager : Singleton<PurchaseManager>
{
    private sealed class Shared { public bool PurchaseInProgress; }

    public List<MyStoreProducts> myproducts = new();
    public bool initializationInProgress;

    /// <summary>Set by each purchase request, cleared by each completion.</summary>
    public static bool purchaseInProgress
    {
        get => GameRuntime.Current.GetState<Shared>().PurchaseInProgress;
        set => GameRuntime.Current.GetState<Shared>().PurchaseInProgress = value;
    }

    public static IPurchaseKit Kit => PurchaseServices.Current.Kit;

    private PurchaseConfirmDialog? _dialog;

    protected override void OnInit()
    {
        Kit.LanguageCode = () => Localization.Instance?.currentLanguageLocale ?? "en";
        Kit.Confirmation ??= _dialog = PurchaseConfirmDialog.Create(Transform);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        initializationInProgress = true;
        Kit.Init(OnInitialized);
    }

    private void OnInitialized(PurchaseStatus status, string message, IReadOnlyList<StoreProduct> products)
    {
        initializationInProgress = false;
        myproducts = new List<MyStoreProducts>();
        if (status == PurchaseStatus.Success)
        {
            foreach (var p in products)
            {
                // A product the game has no name for cannot be sold or granted.
                if (!TryConvert(p.productName, out var name)) continue;
                myproducts.Add(new MyStoreProducts { name = name, bought = p.active });
            }
        }
        if (Kit.DebugMode) WriteDebug("Init status: " + status + " message " + message);
    }

    /// <summary>Sets <see cref="purchaseInProgress"/> and asks the kit; the completion must clear it first.</summary>
    public void PurchaseProduct(ShopProductNames productName, PurchaseCompletion callback)
    {
        purchaseInProgress = true;
        Kit.BuyProduct(productName.ToString(), callback);
    }

    public List<MyStoreProducts> GetProducts() => myproducts;

    public string GetLocalizedPriceString(ShopProductNames productName) => Kit.GetLocalizedPrice(productName.ToString());

    /// <summary>The store entry of a product; fails with "Product not found" before the store is ready.</summary>
    public MyStoreProducts GetProductsById(ShopProductNames productName) =>
        TryGetProductsById(productName, out var entry) ? entry : throw new KeyNotFoundException("Product not found");

    public bool TryGetProductsById(ShopProductNames productName, out MyStoreProducts entry)
    {
        entry = myproducts.FirstOrDefault(p => p.name == productName)!;
        return entry != null;
    }

    public static bool TryConvert(string productName, out ShopProductNames name) =>
        Enum.TryParse(productName, ignoreCase: false, out name) && Enum.IsDefined(name);

    /// <summary>Writes a purchase diagnostic to the log and the kit's on-screen writer.</summary>
    public static void WriteDebug(string line)
    {
        Debug.Log(line);
        Kit.WriteDebug(line);
    }

    /// <summary>
    /// The common start of every purchase completion: clears the purchase in progress, writes the
    /// debug lines (a failure also goes to analytics) and tells whether the product was bought.
    /// </summary>
    internal static bool TakeResult(PurchaseStatus status, string message, StoreProduct? product)
    {
        purchaseInProgress = false;
        bool debug = Kit.DebugMode;
        if (status != PurchaseStatus.Success || product == null)
        {
            if (debug)
            {
                var line = "Buy product failed: " + message;
                WriteDebug(line);
                Services.Analytics?.LogEventError(line);
            }
            return false;
        }
        if (debug) WriteDebug("Buy product completed: " + product.localizedTitle + " receive value: " + product.value);
        return true;
    }

    // ---- grants

    private readonly record struct Grant(int Coins, int Hammers = 0, int Rockets = 0, int Swaps = 0);

    private static readonly (ShopProductNames Name, Grant Grant)[] Grants =
    {
        (ShopProductNames.COINS_PACK_1, new Grant(500)),
        (ShopProductNames.COINS_PACK_2, new Grant(2500)),
        (ShopProductNames.COINS_PACK_3, new Grant(5000)),
        (ShopProductNames.SPECIAL_PACK_1, new Grant(2000, Hammers: 10, Rockets: 10)),
        (ShopProductNames.SPECIAL_PACK_2, new Grant(10000, Hammers: 25, Rockets: 25)),
        (ShopProductNames.COINS_PACK_4, new Grant(10000)),
        (ShopProductNames.SPECIAL_PACK_3, new Grant(5000, Swaps: 5)),
        (ShopProductNames.COINS_PACK_5, new Grant(50000)),
    };

    /// <summary>
    /// Adds the coins and booster stock of a bought pack and logs the purchase. Only consumables are
    /// granted; a product with no pack of that name (the revival) adds nothing here.
    /// </summary>
    public static bool GrantProduct(StoreProduct product)
    {
        if (product.productType != ProductType.Consumable) return false;
        bool granted = false;
        foreach (var (name, g) in Grants)
        {
            if (product.productName != name.ToString()) continue;
            GameManager.Coins += g.Coins;
            if (g.Hammers != 0) GameManager.REMOVE_ONE_BLOCK_COUNT += g.Hammers;
            if (g.Rockets != 0) GameManager.REMOVE_SAME_BLOCKS_COUNT += g.Rockets;
            if (g.Swaps != 0) GameManager.SWAP_COUNT += g.Swaps;
            granted = true;
            break;
        }
        Services.Analytics?.LogPurchaseIetm(product.value, product.productType.ToString(), product.productName);
        return granted;
    }
}
