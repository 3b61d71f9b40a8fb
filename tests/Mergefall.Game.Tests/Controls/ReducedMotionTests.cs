/*
 * Runs each scene twice, once with motion allowed and once with MotionSettings.Reduced set, and
 * compares what moved with where things ended. Decorative effects are sampled frame by frame,
 * because a finished effect leaves nothing to see in the final state. The switch is set after the
 * game has started, and every test sets it back to false as its last step.
 */
using System.Numerics;
using Mergefall.Engine;
using Mergefall.Game.Tests.Board;

namespace Mergefall.Game.Tests.Controls;

/// <summary>Reduced motion leaves out the board's decorative motion and nothing of its outcome.</summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_and_a_refused_column_move_nothing_decorative_and_end_on_the_same_board(bool reduced)
    {
        using var fx = new BoardFixture();
        var g = fx.Game;
        g.Runtime.MakeCurrent();
        MotionSettings.Reduced = reduced;
        fx.Fill("4 2", "16 32 64 128 256 512");
        var refused = new List<int>();
        fx.Board.ColumnRefused += refused.Add;
        bool particles = false, floated = false, shook = false;
        var rests = new Dictionary<Transform, Vector3>();

        // Steps the game frame by frame and only ever raises the three flags, so an effect that
        // starts and ends inside the window still counts. The rest positions are empty until the
        // landing is over, so only the refusal can set shook.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                g.Step();
                particles |= g.FindAll<ParticleBurst>().Count > 0;
                foreach (var plus in g.FindAll<FloatingTextAnimation>())
                    if (plus.GameObject.ActiveInHierarchy && plus.Transform.LocalPosition != plus._startPos) floated = true;
                foreach (var (t, rest) in rests)
                    if (!t.GameObject.IsDestroyed && t.LocalPosition != rest) shook = true;
            }
        }

        // A landing with a chain: sparks and a floating "+5" when motion is allowed.
        fx.SetWaiting(0, "2");
        // The 2 merges with the 2 into a 4, which merges with the 4 into the 8 checked at the end.
        fx.Tap(0);
        Watch(120);
        fx.Settle();
        // A full column refuses a block of another value: it shakes when motion is allowed.
        for (int y = 0; y < 6; y++) rests[fx.Board[1, y].Block!.Transform] = fx.Board[1, y].Block!.Transform.LocalPosition;
        fx.SetWaiting(0, "2");
        fx.Tap(1);
        Watch(40);
        fx.Settle();

        Assert.Equal((!reduced, !reduced, !reduced), (particles, floated, shook));
        Assert.Equal(new[] { 1 }, refused); // the refusal is still told (sound, haptics)
        Assert.Equal("8", fx.Column(0));
        Assert.Equal("16 32 64 128 256 512", fx.Column(1));
        MotionSettings.Reduced = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_pops_in_by_scale_only_with_motion_allowed_and_otherwise_fades_in_at_full_size(bool reduced)
    {
        using var fx = new BoardFixture();
        var g = fx.Game;
        g.Runtime.MakeCurrent();
        MotionSettings.Reduced = reduced;
        GameManager.Coins = 1000;
        GameManager.POPUP_IS_SHOWING = 0;
        fx.Fill("2 4", "8");
        g.Step(2);
        g.PressKey(Key.H); // the armed hammer's card pops in
        var card = g.Find<HammerPanel>()!.Transform.Find("Card")!;
        // Rounding to three decimals keeps float noise from counting as motion. With reduced
        // motion the set holds the full size 1 alone.
        var scales = new HashSet<float>();
        for (int i = 0; i < 30; i++) { g.Step(); scales.Add(MathF.Round(card.LocalScale.X, 3)); }
        Assert.Equal(!reduced, scales.Count > 1);
        Assert.Contains(1f, scales);
        MotionSettings.Reduced = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_buttons_grow_in_only_with_motion_allowed(bool reduced)
    {
        using var game = Mergefall.Testing.HeadlessGame.Start(GameScenes.MainMenu);
        MotionSettings.Reduced = reduced;
        // The menu is loaded again because the first one was built before the switch was set.
        game.LoadScene(GameScenes.MainMenu);
        game.Step();
        var play = game.Find<TweenMainMenu>()!.PlayButton!.Transform;
        var scales = new HashSet<float>();
        for (int i = 0; i < 90; i++) { game.Step(); scales.Add(MathF.Round(play.LocalScale.X, 3)); }
        Assert.Equal(!reduced, scales.Count > 1);
        Assert.Contains(0.772f, scales); // both end at the button's full size
        MotionSettings.Reduced = false;
    }
}
