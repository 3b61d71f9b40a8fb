using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Mergefall;
using Mergefall.Testing;

// Replays one game record headless and says what it ends with. The server runs this as a process of its own,
// so the rules of the game never load into the server.
//   verify [--max-frames N] [--daily-day D]   stdin: the record (base64); stdout: {"replayed":true,"score":N,"decisions":N,"identity":"sha-256 hex"}
//                                 or {"replayed":false,"reason":"..."}; exit 0 replayed, 1 refused, 2 bad use
//   play SEED DECISIONS [DAY]     a random game (of that daily challenge): {"record":"...","score":N}
//   bench SECONDS [DECISIONS]     replays per second on one core
var culture = CultureInfo.InvariantCulture;
if (args.Length == 0) return Usage();
switch (args[0])
{
    case "verify":
    {
        int maxFrames = HeadlessReplayer.DefaultMaxFrames;
        int dailyDay = -1;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, culture, out int v)) return Usage();
            if (args[i] == "--max-frames" && v > 0) maxFrames = v;
            else if (args[i] == "--daily-day") dailyDay = v;
            else return Usage();
        }
        string text = Console.In.ReadToEnd().Trim();
        GameRecord record;
        try { record = GameRecord.FromBase64(text); }
        catch (FormatException ex) { return Answer(false, new { replayed = false, reason = "the record cannot be read: " + ex.Message }); }
        // A daily board takes only that day's game: its day and the seed every player got that day.
        if (dailyDay >= 0 && (record.DailyDay != dailyDay || record.Seed != GameRecorder.DailySeed(dailyDay)))
            return Answer(false, new { replayed = false, reason = "the record is not the daily challenge of that day (day or seed differ)" });
        var result = HeadlessReplayer.Replay(record, maxFrames);
        return result.Replayed
            ? Answer(true, new { replayed = true, score = result.Score, decisions = result.DecisionsPlayed, seed = record.Seed, daily_day = record.DailyDay, identity = Identity(record), opening = Opening(record) })
            : Answer(false, new { replayed = false, reason = result.Refusal });
    }
    case "play" when args.Length is 3 or 4
        && int.TryParse(args[1], NumberStyles.AllowLeadingSign, culture, out int seed)
        && int.TryParse(args[2], NumberStyles.None, culture, out int decisions):
    {
        int day = args.Length == 4 && int.TryParse(args[3], NumberStyles.None, culture, out int dd) ? dd : -1;
        var played = RandomPlayer.Play(seed, decisions, day);
        Console.WriteLine(JsonSerializer.Serialize(new { record = played.Record.ToBase64(), score = played.Score }));
        return 0;
    }
    case "bench" when args.Length >= 2 && double.TryParse(args[1], NumberStyles.Float, culture, out double seconds):
    {
        int n = args.Length > 2 && int.TryParse(args[2], NumberStyles.None, culture, out int d) ? d : 40;
        var records = Enumerable.Range(0, 8).Select(s => RandomPlayer.Play(1000 + s, n).Record).ToList();
        long decisionsPlayed = 0;
        int replays = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var r = HeadlessReplayer.Replay(records[replays % records.Count]);
            decisionsPlayed += r.DecisionsPlayed;
            replays++;
        }
        double s = watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(culture, $"{replays / s:F1} replays/s on one core ({decisionsPlayed / (double)replays:F0} decisions each, {decisionsPlayed / s:F0} decisions/s)"));
        return 0;
    }
}
return Usage();

// What makes the game this game: its seed, rules, day and decisions in their one encoding. The draw count and any
// other way of writing the same bytes are left out, so a copy written differently is still the same game.
static string Identity(GameRecord record)
{
    var plain = record.Copy();
    plain.Draws = 0;
    return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(plain.ToBytes()));
}

// A free game's first decisions on its seed: no two players' own games share them (each game draws its seed), so
// one that does is a copy, cut short or carried on. Dailies share their seed; they are compared whole only.
static string Opening(GameRecord record)
{
    const int openingDecisions = 32;
    if (record.IsDaily || record.Decisions.Count < openingDecisions) return "";
    var start = new GameRecord { Seed = record.Seed, RulesVersion = record.RulesVersion, DailyDay = record.DailyDay };
    start.Decisions.AddRange(record.Decisions.Take(openingDecisions));
    return Identity(start);
}

static int Answer(bool ok, object body)
{
    Console.WriteLine(JsonSerializer.Serialize(body));
    return ok ? 0 : 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: verify [--max-frames N] [--daily-day D] < record | play SEED DECISIONS [DAY] | bench SECONDS [DECISIONS]");
    return 2;
}
