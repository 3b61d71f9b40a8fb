using Mergefall.Engine;

namespace Mergefall.Platform.Purchases;

public enum PurchaseStatus { Success, Fail }

public enum ProductType { Consumable, NonConsumable, Subscription }

/// <summary>A product as the store knows it.</summary>
public sealed class StoreProduct
{
    public string productName = "";
    public ProductType productType;
    /// <summary>The title in the player's language.</summary>
    public string localizedTitle = "";
    /// <summary>What the product carries (coins of a pack, one revival).</summary>
    public int value;
    /// <summary>Price in the smallest unit of the store's currency (cents).</summary>
    public int price;
    /// <summary>The price as the store writes it for the player ("€0.99", "0,99 €").</summary>
    public string localizedPrice = "";
    /// <summary>Owned (non-consumables and subscriptions only).</summary>
    public bool active;
}

public delegate void InitCompletion(PurchaseStatus status, string message, IReadOnlyList<StoreProduct> products);

public delegate void PurchaseCompletion(PurchaseStatus status, string message, StoreProduct? product);

/// <summary>Asks the player to confirm a purchase; the game draws the question.</summary>
public interface IPurchaseConfirmation
{
    void Ask(StoreProduct product, Action<bool> answer);
}

/// <summary>
/// The in-app purchase kit. Completions are always delivered later, on the main thread, in a frame
/// update; never from inside the call that asked for them.
/// </summary>
public interface IPurchaseKit
{
    /// <summary>Debug mode: the game writes its purchase diagnostics to the log and the on-screen writer.</summary>
    bool DebugMode { get; }
    bool IsInitialized { get; }
    /// <summary>Who confirms purchases; without one every purchase is taken as confirmed.</summary>
    IPurchaseConfirmation? Confirmation { get; set; }
    /// <summary>Two-letter code of the player's language, for titles and prices.</summary>
    Func<string>? LanguageCode { get; set; }

    void Init(InitCompletion completed);
    /// <summary>The localized price of a product, or "" for a product the store does not sell.</summary>
    string GetLocalizedPrice(string productName);
    StoreProduct? GetProduct(string productName);
    void BuyProduct(string productName, PurchaseCompletion completed);
    /// <summary>The on-screen debug writer (shown in debug mode only).</summary>
    void WriteDebug(string line);
}

/// <summary>The purchase kit of one running game: the sandbox store unless another is given before first use.</summary>
public sealed class PurchaseServices
{
    private IPurchaseKit? _kit;

    public static PurchaseServices Current => GameRuntime.Current.GetState<PurchaseServices>();

    public SandboxPurchaseOptions SandboxOptions { get; set; } = new();

    public IPurchaseKit Kit
    {
        get => _kit ??= new SandboxPurchaseKit(SandboxOptions);
        set => _kit = value;
    }
}
