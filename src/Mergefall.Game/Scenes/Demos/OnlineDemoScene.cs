/*
 * Shows the leaderboard and the profile over generated players. Build installs an in-memory store
 * if the cloud services have none, then lays out two buttons and lets OnlinePanels add the panels
 * to the canvas. Fill writes the players from a fixed random seed. The store has to be in place
 * before the panels are added.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;

namespace Mergefall;

/// <summary>The leaderboard and profile panels on their own, over a store of sample players kept in memory.</summary>
public static class OnlineDemoScene
{
    public const string Name = "OnlineDemo";

    private static readonly string[] Names = { "Maya", "Lucas", "Chloé", "Noah", "Inès", "Oliver", "Zoé", "Hugo", "Amelia", "Jules", "Léa", "Arthur", "Emma", "Louis", "Ava", "Gabriel" };
    /// <summary>
    /// Drawn with equal chance per entry, so FR, listed twice, comes up for about one player in
    /// five, and the empty entry gives some players no country.
    /// </summary>
    private static readonly string[] Countries = { "FR", "GB", "DE", "ES", "IT", "CA", "US", "", "BE", "FR" };
    private static readonly string[] Blocks = { "512", "1024", "2048", "4096", "8192", "16K", "32K" };

    public static void Build(Scene scene)
    {
        // The sample players never reach the real store: the demo brings its own.
        var cloud = CloudServices.Current;
        // A store that already exists is left as it is and gets no sample players.
        if (!cloud.HasStore)
        {
            var store = new DocumentStore(new MemoryDocumentBackend(), cloud.MainThread);
            cloud.Seed(store);
            Fill(store);
            // Assigned only after seeding and filling, so readers of cloud.Store do not see it
            // half full.
            cloud.Store = store;
        }
        UiKit.MainCamera();
        var canvas = UiKit.Canvas();
        UiKit.Background(canvas.Transform);
        UiKit.ShadowLabel(canvas.Transform, "Online", new Vector2(0, 700), new Vector2(900, 130), 96);
        var ui = new GameObject(nameof(SharedUIManager)).AddComponent<SharedUIManager>();
        var size = new Vector2(620, 140);
        // The panel is looked up at the click, not now, because it is added only at the end of
        // this method; if it is missing, the click does nothing.
        UiKit.PillButton(canvas.Transform, "Leaderboard", new Vector2(0, 200), size, UiPalette.Blue,
            () => SharedUIManager.Instance?.LeaderboardPanel?.Show(true, null), icon: "leaderboard");
        UiKit.PillButton(canvas.Transform, "Profile", new Vector2(0, 0), size, UiPalette.Purple,
            () => SharedUIManager.Instance?.ProfilMenuPanel?.Show(true, null), icon: "profile");
        OnlinePanels.AddToMainMenu(canvas, ui);
    }

    private static void Fill(DocumentStore store)
    {
        // The fixed seed repeats the same players on each run. Reordering the draws below would
        // change them.
        var random = new System.Random(7);
        for (int i = 0; i < 60; i++)
        {
            // Names repeat after 16 with a number added: player 0 is "Maya", player 16 "Maya1",
            // player 59 "Arthur3".
            string name = Names[i % Names.Length] + (i >= Names.Length ? (i / Names.Length).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
            // Three digits keep the ids in numeric order when sorted as text, from sample-000 to
            // sample-059. The upper bound of Next is excluded, so avatars run from 1 to 8 and
            // colour indexes from 0 to 11.
            store.Backend.Set(PlayerManager.PlayersCollection, "sample-" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), DocumentValues.Normalize(new Dictionary<string, object?>
            {
                ["highestScore"] = (long)random.Next(200, 250000),
                ["highestBlock"] = Blocks[random.Next(Blocks.Length)],
                ["highestBlockColorIndex"] = (long)random.Next(0, 12),
                ["name"] = name,
                ["avatar"] = (1 + random.Next(8)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["country_code"] = Countries[random.Next(Countries.Length)],
                ["type"] = "GUEST",
            }));
        }
    }
}
