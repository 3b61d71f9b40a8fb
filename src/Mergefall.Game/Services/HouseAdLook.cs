/*
 * Supplies the house ads with the game's own wording and colours. Texts looks the strings up
 * afresh on each call, while Style is built once and shared.
 */
using Lingvane;
using Mergefall.Engine;
using Mergefall.Platform.Ads;

namespace Mergefall;

/// <summary>What our own ads say and wear: the game's localized words and its palette.</summary>
internal static class HouseAdLook
{
    public static HouseAdTexts Texts()
    {
        var loc = Localization.Instance;
        // A missing Localization instance or a null string becomes empty text, so the ad never
        // receives null.
        string T(int key) => loc?.GetString(key) ?? "";
        // Arguments are matched by position, so their order must follow HouseAdTexts; each promo
        // pairs a title with its body.
        return new HouseAdTexts(
            T(LocalizationConsts.houseAd_tag), T(LocalizationConsts.houseAd_closeIn), T(LocalizationConsts.houseAd_playNow),
            T(LocalizationConsts.houseAd_rewardIn), T(LocalizationConsts.houseAd_rewardEarned), T(LocalizationConsts.houseAd_banner),
            [
                (T(LocalizationConsts.houseAd_promo1_title), T(LocalizationConsts.houseAd_promo1_body)),
                (T(LocalizationConsts.houseAd_promo2_title), T(LocalizationConsts.houseAd_promo2_body)),
                (T(LocalizationConsts.houseAd_promo3_title), T(LocalizationConsts.houseAd_promo3_body)),
            ]);
    }

    /// <summary>
    /// Colours are copied from the palette at first use. The backdrop at 0.97 alpha hides nearly
    /// everything behind the ad.
    /// </summary>
    public static readonly HouseAdStyle Style = new(
        Backdrop: UiPalette.BackgroundDeep.WithAlpha(0.97f),
        Card: UiPalette.Card,
        Accent: UiPalette.Gold,
        OnAccent: UiPalette.BackgroundDeep,
        Text: UiPalette.TextPrimary,
        BodyText: UiPalette.TextSecondary,
        Play: UiPalette.Green,
        Track: UiPalette.Track,
        CloseFace: UiPalette.TextPrimary.WithAlpha(0.18f),
        Blocks: [UiPalette.Red, UiPalette.Blue, UiPalette.Green, UiPalette.Orange]);
}
