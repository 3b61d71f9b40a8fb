/*
 * Checks how LocaleHelper turns the text of a locale file into parallel lists of locales and
 * names, and how it splits a locale into code and region. Runtime builds a fresh GameRuntime per
 * test, captures its log lines and supplies the locale text. The tests then read LocaleHelper's
 * static members while that runtime is alive, and compare both the results and the logged errors.
 */
using Lingvane;
using Mergefall.Engine;

namespace Mergefall.Game.Tests.Localization;

public class LocaleHelperTests
{
    /// <summary>
    /// The caller disposes the returned runtime. The sink is attached before the text is set, so
    /// parse errors raised by a later lookup land in the returned list.
    /// </summary>
    private static (GameRuntime, List<string>) Runtime(string? localesText)
    {
        var rt = new GameRuntime();
        var lines = new List<string>();
        rt.Logger.AddSink(lines.Add);
        LocalizationEnvironment.LocalesText = localesText;
        return (rt, lines);
    }

    [Fact]
    public void Locale_file_lists_lines_as_written_and_reports_bad_lines()
    {
        var (rt, log) = Runtime("// comment\n\n  pt-BR / Portuguese (Brazil)  \r\npt_PT/Portuguese (Portugal)\nnot a locale line\na/b/c\n fr / French");
        using (rt)
        {
            Assert.Equal(new[] { "pt-BR", "pt_PT", "fr" }, LocaleHelper.LOCALES);
            Assert.Equal(new[] { "Portuguese (Brazil)", "Portuguese (Portugal)", "French" }, LocaleHelper.NAMES);
            Assert.Equal("", LocaleHelper.GetName("pt-BR"));   // standardised to pt_BR, the file wrote pt-BR
            Assert.Equal("", LocaleHelper.GetName("pt_BR"));
            Assert.Equal("Portuguese (Portugal)", LocaleHelper.GetName("pt-PT"));
            Assert.Equal("Portuguese (Portugal)", LocaleHelper.GetName("pt_PT"));
            Assert.Equal("pt-BR", LocaleHelper.GetLocale("Portuguese (Brazil)"));
            Assert.Equal(("pt", "PT"), (LocaleHelper.GetCodeByName("Portuguese (Portugal)"), LocaleHelper.GetRegionalIdentifierByName("Portuguese (Portugal)")));
            Assert.Equal(new[]
            {
                "<b>Lingvane</b>: Error loading locale at line 5 : 'not a locale line'",
                "<b>Lingvane</b>: Error loading locale at line 6 : 'a/b/c'",
            }, log);
        }
    }

    [Theory]
    [InlineData("en_GB", "en", "GB")]
    [InlineData("en-GB", "en", "GB")]
    [InlineData("en", "en", "")]
    [InlineData("e", "", "")]
    public void Code_and_region_of_a_locale(string locale, string code, string region)
    {
        var (rt, log) = Runtime("");
        using (rt)
        {
            Assert.Equal(code, LocaleHelper.GetCodeByLocale(locale));
            Assert.Equal(region, LocaleHelper.GetRegionalIdentifierByLocale(locale));
            // Both lookups reject the one-letter locale separately, hence two identical lines.
            if (locale.Length < 2) Assert.Equal(Enumerable.Repeat("<b>Lingvane</b>: Invalid locale 'e'.", 2), log);
            else Assert.Empty(log);
        }
    }
}
