using System.Numerics;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

public sealed class MissedTapMatcherTests
{
    /// <summary>
    /// Frames split by "|"; in a frame: R the window library reported a press, H it reports the button held, then the
    /// X events read that frame: P a press on the game's window, O a press elsewhere, U a release. The expected
    /// string gives the taps handed back in each frame.
    /// </summary>
    [Theory]
    [InlineData("P U", "1")]                          // both events between two frames: merged away
    [InlineData("P | U", "01")]                       // the press read early, its release a frame later: merged too
    [InlineData("R P H | U", "00")]                   // reported and read in the same frame
    [InlineData("P | R H | U", "000")]                // read a frame before the window library reported it
    [InlineData("R H | P H | U", "000")]              // reported a frame before its X event came in
    [InlineData("O U", "0")]                          // a click on another window
    [InlineData("P U P U | ", "11")]                  // two merged taps: one a frame
    [InlineData("P U H | ", "01")]                    // the window library is held: its press ends first
    [InlineData("R | | | | P U", "00001")]            // a report never matched is forgotten after a few frames
    public void Hands_back_only_the_presses_the_window_library_missed(string frames, string expected)
    {
        var matcher = new MissedTapMatcher();
        var at = new Vector2(120, 340);
        var got = "";
        foreach (var frame in frames.Split('|'))
        {
            var steps = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            matcher.BeginFrame(reportedPress: steps.Contains("R"));
            foreach (var s in steps)
            {
                if (s == "P") matcher.Pressed(at);
                else if (s == "O") matcher.Pressed(null);
                else if (s == "U") matcher.Released();
            }
            bool tap = matcher.TakeMissed(held: steps.Contains("H"), out var where);
            if (tap) Assert.Equal(at, where);
            got += tap ? "1" : "0";
        }
        Assert.Equal(expected, got);
    }
}
