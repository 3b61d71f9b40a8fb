/*
 * Checks how RefusalNote.Text turns the server's reason into the note a player reads, in English
 * and then in French. Each case starts the main menu, reads the note, switches the language and
 * reads it again for the same reason, so the wording has to follow the language at the time of the
 * call.
 */
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Online;

/// <summary>The server's refusal reasons, as the player reads them in the note.</summary>
public sealed class RefusalReasonTests
{
    /// <summary>
    /// What a reason carries is kept only in part. Scores are carried over and grouped, 1240
    /// becoming "1,240" in both languages, and "decision 17" becomes move 17 without the column.
    /// Limits and details such as "30 s", "bad header" or 49152 are left out.
    /// </summary>
    [Theory]
    [InlineData("the game replays to 1240, not 1245", "Score not verified: the game replays to 1,240, not 1,245",
        "Score non vérifié : la partie rejouée donne 1,240, et non 1,245")]
    [InlineData("decision 17: column 3 does not take the block", "Score not verified: the game does not replay (move 17)",
        "Score non vérifié : la partie ne se rejoue pas (coup 17)")]
    [InlineData("the replay took longer than 30 s", "Score not verified: the replay took too long",
        "Score non vérifié : la vérification a pris trop de temps")]
    [InlineData("the record is not the daily challenge of that day (day or seed differ)", "Score not verified: it is not that day's daily challenge",
        "Score non vérifié : ce n'est pas le défi du jour de cette date")]
    [InlineData("the record cannot be read: bad header", "Score not verified: the game's record cannot be read",
        "Score non vérifié : l'enregistrement de la partie est illisible")]
    [InlineData("The record is longer than 49152 characters.", "Score not verified: the game's record is too long",
        "Score non vérifié : l'enregistrement de la partie est trop long")]
    [InlineData("This player has already sent its scored game of that day.", "Score not verified: a scored game of that day was already sent",
        "Score non vérifié : une partie comptée de ce jour a déjà été envoyée")]
    // A reason of no known form is shown as the server wrote it.
    [InlineData("the verifier gave no answer", "Score not verified: the verifier gave no answer", "Score non vérifié : the verifier gave no answer")]
    public void A_known_reason_is_said_in_the_players_language_any_other_as_the_server_wrote_it(string reason, string english, string french)
    {
        // No language is chosen before the first reading, so the game has to start in English
        // here.
        using var game = HeadlessGame.Start("MainMenu");
        Assert.Equal(english, RefusalNote.Text(reason));
        Lingvane.Localization.Instance!.ChangeLanguage("French");
        // For the unknown reason, the French note translates just the opening words; the server's
        // sentence stays in English.
        Assert.Equal(french, RefusalNote.Text(reason));
    }
}
