/*
 * Names the numeric ids that callers pass to the store's lookups by id, such as GetString. Each
 * number has to equal the id of the intended key in the asset, so changing one side alone makes
 * the lookup miss or show another text.
 */
namespace Lingvane;

/// <summary>Key ids the game uses: texts first, then objects.</summary>
public static class LocalizationConsts
{
    /// <summary>
    /// The numbers follow neither the order of declaration nor a closed range, so sorting or
    /// renumbering them would break the link to the asset. The highest id here is 1275.
    /// </summary>
    public const int homeScreen_bestScore = 1215;
    public const int homeScreen_highBlock = 1258;
    public const int homeScreen_settings_title = 1218;
    public const int homeScreen_settings_aboutUs = 1219;
    public const int homeScreen_settings_sound = 1220;
    public const int homeScreen_leaderboard_title = 1266;
    public const int homeScreen_leaderboard_country = 1272;
    public const int homeScreen_leaderboard_global = 1273;
    public const int homeScreen_leaderboard_ranking = 1274;
    public const int gamePlay_playToPlay = 1221;
    public const int gamePlay_gameOver_title = 1222;
    public const int gamePlay_gameOver_claim = 1223;
    public const int gamePlay_gameOver_restart = 1224;
    public const int gamePlay_gameOver_SCORE = 1225;
    public const int gamePlay_revival_revival = 1226;
    public const int gamePlay_revival_revive = 1227;
    public const int gamePlay_revival_continue_ = 1228;
    public const int gamePlay_revival_free = 1229;
    public const int gamePlay_revival_double = 1260;
    public const int gamePlay_hammerPanel_rocket = 1230;
    /// <summary>
    /// Title ids lie 21 above their item in this group (1230 and 1251, 1231 and 1252), but that is
    /// no rule for other titles.
    /// </summary>
    public const int gamePlay_hammerPanel_rocketTitle = 1251;
    public const int gamePlay_hammerPanel_swap = 1231;
    public const int gamePlay_hammerPanel_swapTitle = 1252;
    public const int gamePlay_rateUs_title = 1254;
    public const int gamePlay_rateUs_info = 1265;
    public const int gamePlay_rateUs_Yes = 1255;
    public const int tuto_hammerPanel_skip = 1232;
    public const int tuto_hammerPanel_skipTitle = 1253;
    public const int gamePlay_collectCoins_newBlock = 1233;
    public const int gamePlay_collectCoins_claim = 1235;
    public const int gamePlay_collectCoins_noThanks = 1236;
    public const int gamePlay_BlockRemoval = 1267;
    public const int lay_NewBlockAdded_title = 1269;
    public const int lay_NewBlockAdded_info = 1270;
    /// <summary>
    /// One switch cannot use both this and tuto_startGame as case labels, since the compiler
    /// rejects the repeated 1268.
    /// </summary>
    public const int gamePlay_BlockRemoval_info = 1268;
    public const int gamePlay_dailyReward_title = 1237;
    public const int gamePlay_dailyReward_claim = 1256;
    public const int gamePlay_dailyReward_info = 1238;
    public const int gamePlay_dailyReward_nextRewardIn = 1240;
    /// <summary>
    /// The day ids are not consecutive: day 1 is 1257, but day 3 is 1264 and not 1259. Pick the
    /// constant for each day instead of adding to the first.
    /// </summary>
    public const int gamePlay_dailyReward_day1 = 1257;
    public const int gamePlay_dailyReward_day2 = 1261;
    public const int gamePlay_dailyReward_day3 = 1264;
    public const int gamePlay_dailyReward_day4 = 1262;
    public const int gamePlay_dailyReward_day5 = 1263;
    public const int gamePlay_pause_pause = 1241;
    public const int gamePlay_pause_continue_ = 1242;
    public const int gamePlay_takePause = 1243;
    public const int gamePlay_OK = 1244;
    public const int tuto_howToPlay = 1245;
    public const int tuto_info1 = 1246;
    public const int tuto_replay = 1247;
    public const int tuto_info2 = 1248;
    public const int tuto_Ok = 1250;
    public const int tuto_indication1 = 1249;
    public const int tuto_indication2 = 1271;
    // Shares its id with gamePlay_BlockRemoval_info, so both show that key's text.
    public const int tuto_startGame = 1268;
    public const int tuto_lowerABlock = 1275;

    /// <summary>
    /// Read it with the getter that fits its key's type; GetString on a key that is not a String
    /// logs a message and returns empty text.
    /// </summary>
    public const int Fonts = 1213;
}
