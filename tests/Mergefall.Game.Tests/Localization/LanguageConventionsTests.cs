/*
 * Checks how RankHelper writes ranks and how SandboxPurchaseKit writes prices in the six languages
 * of the game. The rank cases call a static helper with a locale, while the price cases build a
 * kit with a two-product catalogue and hand it the locale through a delegate.
 */
using Mergefall.Engine;
using Mergefall.Platform.Purchases;

namespace Mergefall.Game.Tests.Localization;

/// <summary>Ranks and prices written the way each language writes them (scores and coins keep one format everywhere).</summary>
public class LanguageConventionsTests
{
    /// <summary>
    /// French groups digits with a no-break space and has its own ending for 1. An empty locale is
    /// written the English way.
    /// </summary>
    [Theory]
    [InlineData("en", 1L, "1st")]
    [InlineData("en", 1234L, "1,234th")]
    [InlineData("fr", 1L, "1er")]
    [InlineData("fr", 1234L, "1\u00a0234e")]
    [InlineData("de", 3L, "3.")]
    [InlineData("de", 12345L, "12.345.")]
    [InlineData("es", 2L, "2.º")]
    [InlineData("es", 12345L, "12.345.º")]
    [InlineData("it", 12345L, "12.345°")]
    [InlineData("pt_BR", 12345L, "12.345º")]
    [InlineData("", 2L, "2nd")]
    public void Ranks_follow_the_language(string locale, long rank, string text) => Assert.Equal(text, RankHelper.FormatRank(rank, locale));

    [Theory]
    [InlineData("en", "€0.99", "€1,999.00")]
    [InlineData("fr", "0,99\u00a0€", "1\u00a0999,00\u00a0€")]
    [InlineData("de", "0,99\u00a0€", "1.999,00\u00a0€")]
    [InlineData("es", "0,99\u00a0€", "1.999,00\u00a0€")]
    [InlineData("it", "0,99\u00a0€", "1.999,00\u00a0€")]
    [InlineData("pt_BR", "€\u00a00,99", "€\u00a01.999,00")]
    public void Prices_follow_the_language(string locale, string small, string large)
    {
        using var runtime = new GameRuntime();
        // Catalogue prices are in hundredths: 99 becomes 0.99, and 199900 becomes 1,999.00, which
        // is large enough to need a grouping mark.
        var kit = new SandboxPurchaseKit(new SandboxPurchaseOptions
        {
            CatalogueJson = """{ "currencySymbol": "€", "products": [ { "name": "A", "type": "Consumable", "price": 99 }, { "name": "B", "type": "Consumable", "price": 199900 } ] }""",
        }) { LanguageCode = () => locale };
        Assert.Equal((small, large), (kit.GetLocalizedPrice("A"), kit.GetLocalizedPrice("B")));
    }
}
