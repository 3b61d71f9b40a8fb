/*
 * Drives the leaderboard and the profile's avatar picker through a headless main menu backed by an
 * in-memory document store. Players fills the backend with a predictable ranking, and Menu starts
 * the game on it with the online panels added. Tests change Prefs or the backend, reload through
 * PlayerManager where the game has already read the old values, then show a panel and step frames
 * before reading its rows. The steps matter, because panels, page slides and loads advance only
 * with frames.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Online;

public sealed class LeaderboardAndProfileTests
{
    /// <summary>
    /// Scores fall by 7 per player, so there are no ties and player i takes rank i + 1 among these
    /// records: p003 has 9,979 points and rank 4. The fields go straight to the backend, so they
    /// are normalized here first.
    /// </summary>
    private static MemoryDocumentBackend Players(int count, Func<int, string> country)
    {
        var backend = new MemoryDocumentBackend();
        for (int i = 0; i < count; i++)
            backend.Set("prod_players", "p" + i.ToString("D3", CultureInfo.InvariantCulture), DocumentValues.Normalize(new Dictionary<string, object?>
            {
                ["highestScore"] = 10_000 - i * 7,
                ["name"] = "P" + i,
                ["country_code"] = country(i),
                ["highestBlock"] = i % 2 == 0 ? "512" : "16K",
            }));
        return backend;
    }

    private static HeadlessGame Menu(MemoryDocumentBackend backend) =>
        OnlineFixture.Start((canvas, ui) => OnlinePanels.AddToMainMenu(canvas.GameObject.GetComponent<Canvas>()!, ui),
            new HeadlessOptions { CloudBackend = backend });

    /// <summary>
    /// Names are compared after invisible characters are removed. A name that is empty, or becomes
    /// empty that way, never matches, otherwise two blank names would count as the same player. The
    /// last pair differs only in its final character and must not match.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann", true)]
    [InlineData("Ann", "Ann\u200B", true)] // an invisible character does not hide the player's own row
    [InlineData("Ann\u202E", "Ann", true)]
    [InlineData("Ann", "Ann\nAnn", false)]
    [InlineData("Ann", "Bob", false)]
    [InlineData("", "", false)]
    [InlineData("\u200B", "", false)]
    [InlineData("A name much longer than any row", "A name much longer than any row!", false)]
    public void The_own_row_check_compares_the_cleaned_names(string stored, string recorded, bool own)
    {
        using var game = HeadlessGame.Start();
        game.Prefs.SetString("player_name", stored);
        Assert.Equal(own, RankHelper.IsCurrentPlayer(new Player { name = recorded }));
    }

    [Fact]
    public void The_lists_hold_the_best_200_in_rank_order_and_the_players_of_this_country()
    {
        // Of 250 players, 50 are FR, 50 have no country and 150 are DE. The total exceeds 200, so
        // the limit on the list is really tested.
        using var game = Menu(Players(250, i => i % 5 == 0 ? "FR" : i % 5 == 1 ? "" : "DE"));
        var pm = game.Find<PlayerManager>()!;
        Assert.Equal(200, pm.players.Count);
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), pm.players.Select(p => p.globalRank));
        Assert.Contains("Count: 200", game.Log);

        var panel = game.Find<LeaderboardPanel>()!;
        panel.Show(false, null);
        game.Step(3);
        var global = panel.content!.GetComponentsInChildren<ScoreItem>(true);
        Assert.Equal(200, global.Count);
        Assert.Equal("P0", global[0].player!.name);
        // The first place has its own rank object; the fourth uses the general one with its number
        // as text.
        Assert.True(global[0].firstRank!.ActiveSelf);
        Assert.True(global[3].othersRank!.ActiveSelf);
        Assert.Equal("4", global[3].othersRanksText!.Value);
        Assert.False(global[0].highestBlock!.ActiveSelf); // 512: no badge
        Assert.True(global[1].highestBlock!.ActiveSelf);  // 16K
        // The second score is 10,000 - 7, shown with a thousands separator.
        Assert.Equal("9,993", global[1].score!.Value);
        // No country stored: the country tab lists the records without a code.
        var country = panel.contentCountry!.GetComponentsInChildren<ScoreItemCountryRanking>(true);
        Assert.Equal(pm.players.Count(p => p.country_code == ""), country.Count);
        Assert.All(country, r => Assert.Equal("", r.player!.country_code));
    }

    [Theory]
    [InlineData("", null, false)]  // a fresh profile, its record not read (the server out of reach)
    [InlineData("", -1L, false)]   // the same profile with its record read
    [InlineData("FR", null, true)]
    [InlineData("FR", 3L, true)]
    [InlineData("FR", -1L, false)] // the record says the player has no country rank
    public void The_country_tab_is_there_for_a_player_with_a_country_whether_or_not_its_record_was_read(string code, long? countryRank, bool shown)
    {
        using var game = Menu(Players(10, _ => "DE"));
        game.Step(3);
        var pm = game.Find<PlayerManager>()!;
        game.Prefs.SetString(PlayerManager.CountryCodeKey, code);
        // A null rank stands for a record that was not read, so currentPlayer itself is null and
        // only the stored country code can decide.
        pm.currentPlayer = countryRank is { } rank ? new Player { id = "me", name = "Me", countryRank = rank } : null;

        var panel = game.Find<LeaderboardPanel>()!;
        panel.Show(false, null);
        game.Step(3);
        // The switchable tab and the plain image exclude each other, so one flag describes both.
        Assert.Equal((shown, !shown), (panel.switchableTab!.ActiveSelf, panel.leaderboardImage!.ActiveSelf));

        // The country found while the panel is up (the lookup answers late): the tab comes with it.
        if (code.Length > 0) return;
        // Show is not called again: the open panel has to notice the new values within two frames.
        game.Prefs.SetString(PlayerManager.CountryCodeKey, "FR");
        pm.currentPlayer = new Player { id = "me", name = "Me", countryRank = 1 };
        game.Step(2);
        Assert.Equal((true, false), (panel.switchableTab.ActiveSelf, panel.leaderboardImage.ActiveSelf));
    }

    [Fact]
    public void A_player_without_a_country_rank_sees_only_the_global_list_with_its_row_tinted_and_centred()
    {
        var backend = Players(60, _ => "DE");
        using var game = Menu(backend);
        var pm = game.Find<PlayerManager>()!;
        game.Prefs.SetString("player_name", "P30");
        game.Prefs.SetString("player_id", "p030");
        // Written behind the running game's back, so the record and the list must be reloaded
        // below. The Prefs come first, because they say which player is the current one.
        backend.Update("prod_players", "p030", new Dictionary<string, object?> { ["country_code"] = "" });
        pm.GetPlayer();
        pm.LoadAllPlayers();
        game.Step(2);
        Assert.Equal(-1, pm.currentPlayer!.countryRank);

        var panel = game.Find<LeaderboardPanel>()!;
        panel.Show(false, null);
        game.Step(3);
        Assert.False(panel.switchableTab!.ActiveSelf);
        Assert.True(panel.leaderboardImage!.ActiveSelf);
        var mine = panel.content!.GetComponentsInChildren<ScoreItem>(true).Single(r => r.player!.name == "P30");
        Assert.Equal(RankHelper.OwnRowColor, mine.background!.Color);
        var p = panel.scrollRect!.VerticalNormalizedPosition;
        // P30 has thirty rows above it in a list of about sixty, so the centred position lies
        // close to one half.
        Assert.InRange(p, 0.4f, 0.6f); // the middle row of the list sits in the middle of the view
    }

    [Fact]
    public void The_avatar_picker_by_keys_starts_on_Choose_and_its_arrows_turn_whole_pages()
    {
        var backend = new MemoryDocumentBackend();
        using var game = Menu(backend);
        var picker = game.Find<EditProfilPopup>()!;
        game.PressKey(Key.Tab); // the keys are in use
        picker.Show(false, null);
        game.Step(30);
        var ev = game.Runtime.UiEvents;
        var choose = Assert.IsType<Button>(ev.NavFocus);
        // The focused button is recognised by its check icon, not by its label.
        Assert.Equal("Icon check", choose.GetComponent<KitButton>()?.Icon?.GameObject.Name);
        var snap = picker.scrollSnapRectMany!;
        var content = snap.GetComponent<ScrollRect>()!.Content!;

        game.PressKey(Key.Up);
        Assert.Same(snap, ev.NavFocus);
        int start = snap.CurrentPage;
        game.PressKey(Key.Right);
        // Ninety frames let the slide finish, so the position can be compared exactly with the
        // page's own.
        game.Step(90);
        Assert.Equal(start + 1, snap.CurrentPage);
        Assert.Equal(snap._pagePositions[start + 1], content.AnchoredPosition); // a whole page, not a step between two
        // Two presses undo the earlier step and go one page further back. If the picker started on
        // page 0, the second press has nowhere to go, hence the Math.Max below.
        game.PressKey(Key.Left);
        game.PressKey(Key.Left);
        game.Step(90);
        Assert.Equal(Math.Max(start - 1, 0), snap.CurrentPage);
        Assert.Equal(snap._pagePositions[snap.CurrentPage], content.AnchoredPosition);

        int chosen = snap.CurrentPage;
        game.PressKey(Key.Down);
        Assert.Same(choose, ev.NavFocus);
        game.PressKey(Key.Enter);
        game.Step(30);
        // Page numbers and the avatars list share one order, so the page index finds the id that
        // must be saved.
        Assert.Equal(game.Find<PlayerManager>()!.avatars[chosen].id, game.Prefs.GetString("avatar_name", ""));
    }

    [Fact]
    public void Quick_short_swipes_turn_one_page_slow_ones_settle_on_the_nearest()
    {
        var backend = new MemoryDocumentBackend();
        using var game = Menu(backend);
        var profile = game.Find<ProfilMenuPanel>()!;
        var picker = game.Find<EditProfilPopup>()!;
        picker.Show(false, null);
        game.Step(30);
        var snap = picker.scrollSnapRectMany!;
        Assert.Equal(8, snap.PageCount);
        Assert.Equal(320, snap._fastSwipeThresholdMaxLimit);
        var content = snap.GetComponent<ScrollRect>()!.Content!;

        // Makes one drag lasting the given number of frames. The pointer event carries no
        // movement, so the content is shifted by hand between begin and end. A positive distance
        // moves it left, towards the next page.
        void Swipe(float distance, int frames)
        {
            var e = new PointerEvent();
            snap.OnBeginDrag(e);
            snap.OnDrag(e);
            game.Step(frames);
            content.AnchoredPosition -= new System.Numerics.Vector2(distance, 0);
            snap.OnEndDrag(e);
            game.Step(90);
        }

        int start = snap.CurrentPage;
        Swipe(150, 12); // 0.2 s
        Assert.Equal(start + 1, snap.CurrentPage);
        Swipe(150, 30); // 0.5 s: nearest page, which is where it started
        Assert.Equal(start + 1, snap.CurrentPage);
        // A quick swipe the other way, lasting 0.1 s, must bring back the starting page.
        Swipe(-200, 6);
        Assert.Equal(start, snap.CurrentPage);
        Assert.Equal(snap._pagePositions[start], content.AnchoredPosition);

        picker.OnOkButtonPressed();
        game.Step(30);
        Assert.Equal(game.Find<PlayerManager>()!.avatars[start].id, game.Prefs.GetString("avatar_name", ""));
        Assert.NotNull(profile);
    }

    [Fact]
    public void Every_row_shows_its_players_avatar_in_both_tabs_and_every_open_and_an_unknown_one_the_profiles_default()
    {
        var backend = Players(6, _ => "DE");
        // The index is the player's number. The empty id and "zz" match no avatar and should fall
        // back to the default; p003's "7" should be overruled by the "8" stored on the device.
        string[] ids = ["3", "", "zz", "7", "1", "5"];
        for (int i = 0; i < ids.Length; i++)
            backend.Update("prod_players", "p" + i.ToString("D3", CultureInfo.InvariantCulture), new Dictionary<string, object?> { ["avatar"] = ids[i] });
        using var game = Menu(backend);
        var pm = game.Find<PlayerManager>()!;
        // The own row (p003) shows the avatar picked on this device even before the record carries it.
        game.Prefs.SetString("player_id", "p003");
        game.Prefs.SetString("player_name", "P3");
        // This matches the country of the six records, so the country tab must list the same six
        // as the global one.
        game.Prefs.SetString("country_code", "DE");
        game.Prefs.SetString("avatar_name", "8");
        pm.LoadAllPlayers();
        game.Step(2);
        var fallback = pm.avatarsDictionary[pm.DefaultAvatar()!.id!];
        Sprite?[] expected = [pm.avatarsDictionary["3"], fallback, fallback, pm.avatarsDictionary["8"], pm.avatarsDictionary["1"], pm.avatarsDictionary["5"]];
        // Five distinct sprites plus one equals six. This also fails if the default is one of the
        // avatars 1, 3, 5 or 8, which would let a wrong fallback go unseen.
        Assert.Equal(6, expected.Distinct().Count() + 1); // two rows share the default, the rest differ

        var panel = game.Find<LeaderboardPanel>()!;
        // The second round opens the panel after it was hidden, so rows must still show the right
        // avatars on a repeated opening.
        for (int open = 0; open < 2; open++)
        {
            panel.Show(false, null);
            game.Step(3);
            foreach (bool countryTab in new[] { false, true })
            {
                panel.tabs!.Select(countryTab);
                game.Step(2);
                IEnumerable<ScoreRow> rows = countryTab
                    ? panel.contentCountry!.GetComponentsInChildren<ScoreItemCountryRanking>(true)
                    : panel.content!.GetComponentsInChildren<ScoreItem>(true);
                // The start-up's own record (under the id made at the first start) stands beside the six.
                var list = rows.Where(r => r.player!.id!.StartsWith('p')).ToList();
                Assert.Equal(6, list.Count);
                foreach (var row in list)
                {
                    // The digits after the "p" index the expected sprites: "p003" gives 3, the
                    // device's avatar 8.
                    int i = int.Parse(row.player!.id![1..], CultureInfo.InvariantCulture);
                    Assert.Same(expected[i], row.avatar!.Sprite);
                    Assert.True(row.avatar.Enabled);
                }
            }
            panel.Hide(false, null);
            game.Step(30);
        }
    }
}
