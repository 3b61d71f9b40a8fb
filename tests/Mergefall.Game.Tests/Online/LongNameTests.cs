/*
 * Checks, through the headless game's draw list, that a name too long for its label is cut on
 * screen while the stored text stays whole. Each test starts the menu through Menu, shows a panel,
 * steps a few frames so that the label has been drawn, and then looks it up with Drawn. The
 * leaderboard test takes the name from a seeded record, the profile test from the preferences.
 */
using Mergefall.Engine;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Online;

/// <summary>A long name stays inside its row, cut with an ellipsis, on the leaderboard and in the profile.</summary>
public sealed class LongNameTests
{
    private const string Long = "Wolfgang Amadeus Mozart the Magnificent of Salzburg";

    /// <summary>
    /// The before action runs inside the scene builder, ahead of AddToMainMenu, so preferences set
    /// there are in place when the online panels are made. The fixture has already added its
    /// services by then.
    /// </summary>
    private static HeadlessGame Menu(MemoryDocumentBackend backend, Action? before = null) =>
        OnlineFixture.Start((canvas, ui) =>
        {
            before?.Invoke();
            OnlinePanels.AddToMainMenu(canvas.GameObject.GetComponent<Canvas>()!, ui);
        }, new HeadlessOptions { CloudBackend = backend });

    /// <summary>The text drawn for a label in the last frame, and whether it fits the label's rectangle.</summary>
    private static (string Text, bool Fits) Drawn(HeadlessGame game, Text label)
    {
        // Matching on the source object keeps two labels with the same text apart. The extra 0.5
        // absorbs rounding: a text 200.4 wide still fits a rectangle of 200.
        foreach (var c in game.DrawList.Items)
            if (ReferenceEquals(c.Source, label))
                return (c.Text!, game.Runtime.TextMeasurer.Measure(c.Text!, c.FontSize, c.Weight).X <= c.Rect.Width + 0.5f);
        throw new InvalidOperationException("the label was not drawn");
    }

    [Theory]
    [InlineData(Long, true)]
    [InlineData("Ana", false)]
    public void A_leaderboard_row_cuts_a_long_name_at_its_edge(string name, bool cut)
    {
        var backend = new MemoryDocumentBackend();
        backend.Set("prod_players", "p1", DocumentValues.Normalize(new Dictionary<string, object?>
        {
            ["highestScore"] = 500, ["name"] = name, ["country_code"] = "FR", ["highestBlock"] = "512",
        }));
        using var game = Menu(backend);
        var panel = game.Find<LeaderboardPanel>()!;
        panel.Show(false, null);
        game.Step(3);
        // Single also fails when the name is shown twice, and each row found must already have its
        // player.
        var row = panel.content!.GetComponentsInChildren<ScoreItem>(true).Single(r => r.player!.name == name);
        Assert.Equal(name, row.userName!.Value);                  // the text itself stays whole

        var (text, fits) = Drawn(game, row.userName);
        Assert.True(fits, $"'{text}' runs out of its row");
        Assert.Equal(cut, text.EndsWith('…'));
        // Without the ellipsis and the space a cut may leave before it, the drawn text must be a
        // plain beginning of the name.
        if (cut) Assert.StartsWith(text[..^1].TrimEnd(), name, StringComparison.Ordinal);
        else Assert.Equal(name, text);
    }

    // Capitals of a bold rounded font are nearly a square each: twenty of them overflow the name field.
    private sealed class WideFont : ITextMeasurer
    {
        /// <summary>
        /// Text elements are counted, not chars, so a letter with a combining accent is one wide.
        /// Twenty letters at size 40 measure 20 × 40 × 0.95 = 760.
        /// </summary>
        public System.Numerics.Vector2 Measure(string text, float fontSize, FontWeight weight) =>
            new(new System.Globalization.StringInfo(text).LengthInTextElements * fontSize * 0.95f, fontSize * 1.2f);
    }

    private const string Widest = "WWWWWWWWWWWWWWWWWWWW"; // as long as a typed name may be

    [Fact]
    public void The_profile_cuts_a_long_name_and_shows_it_whole_while_it_is_edited()
    {
        using var game = Menu(new MemoryDocumentBackend(), () => PlayerPrefs.SetString(PlayerManager.PlayerNameKey, Widest));
        // Replaced before the panel is first shown, so the cut is worked out with the wide
        // letters.
        game.Runtime.TextMeasurer = new WideFont();
        var profile = game.Find<ProfilMenuPanel>()!;
        profile.Show(false, null);
        game.Step(2);
        var label = profile.inputField!.TextComponent!;
        var (text, fits) = Drawn(game, label);
        Assert.True(fits);
        Assert.EndsWith("…", text, StringComparison.Ordinal);

        game.Runtime.MakeCurrent();
        profile.inputField.Interactable = true;
        profile.inputField.Focus();
        game.Step();
        // Only the text is compared here: while the field has focus the whole name is drawn,
        // whether it fits or not.
        Assert.Equal(Widest, Drawn(game, label).Text);
        profile.inputField.EndEdit();
        game.Step();
        Assert.EndsWith("…", Drawn(game, label).Text, StringComparison.Ordinal);
    }
}
