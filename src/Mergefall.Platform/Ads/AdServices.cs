using Mergefall.Engine;

namespace Mergefall.Platform.Ads;

/// <summary>The ad SDK of one running game: house ads unless another is given before first use.</summary>
public sealed class AdServices
{
    private IAdMediationSdk? _sdk;

    public static AdServices Current => GameRuntime.Current.GetState<AdServices>();

    public HouseAdOptions HouseOptions { get; set; } = new();

    public IAdMediationSdk Sdk
    {
        get => _sdk ??= new HouseAdSdk(HouseOptions);
        set => _sdk = value;
    }
}
