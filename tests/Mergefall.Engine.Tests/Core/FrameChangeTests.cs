/*
 * Steps a small scene with a sprite and a text, and reads FrameChanged after each frame. Make
 * builds the scene, Changes collects one flag per step, and the tests compare those lists with the
 * frames in which something visible was altered. Each call to Changes goes on from where the last
 * one stopped, so the order of the checks matters.
 */
using System.Collections;
using System.Numerics;

namespace Mergefall.Engine.Tests;

/// <summary>Whether a frame's picture changed: what lets the window skip drawing idle frames.</summary>
public class FrameChangeTests
{
    /// <summary>
    /// An empty component, needed only to start a coroutine on.
    /// </summary>
    private sealed class Host : Component { }

    private static (EngineFixture f, SpriteRenderer sprite, Text text) Make()
    {
        var f = new EngineFixture();
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var text = GameObject.CreateUI("t", canvas.Transform).AddComponent<Text>();
        text.Value = "0";
        return (f, sprite, text);
    }

    private static List<bool> Changes(EngineFixture f, int frames)
    {
        var list = new List<bool>();
        for (int i = 0; i < frames; i++) { f.Step(); list.Add(f.Runtime.FrameChanged); }
        return list;
    }

    [Fact]
    public void Only_frames_whose_picture_differs_count_as_changed()
    {
        var (f, sprite, text) = Make();
        using var _ = f;
        Assert.Equal([true, false, false], Changes(f, 3));

        // Setting the same values again, or a text built anew with the same content, changes nothing.
        sprite.Color = sprite.Color;
        text.Value = new string('0', 1);
        Assert.Equal([false], Changes(f, 1));

        // A moving tween changes every frame until it ends.
        sprite.Transform.TweenMove(new Vector3(1, 0, 0), 0.1f);
        // 0.1 s at 60 frames a second is 6 frames, which must all change. The next few are left
        // unchecked for rounding at the end; the tenth must be still.
        var moving = Changes(f, 10);
        Assert.All(moving.Take(6), c => Assert.True(c));
        Assert.False(moving[^1]);

        text.Value = "1";
        sprite.GameObject.SetActive(false);
        // Two changes made before the same frame give one changed frame, not two.
        Assert.Equal([true, false], Changes(f, 2));

        f.Runtime.Invalidate();
        Assert.Equal([true, false], Changes(f, 2));
        f.Runtime.Screen = ScreenInfo.Of(540, 960);
        Assert.Equal([true, false], Changes(f, 2));
    }

    [Fact]
    public void A_timer_changes_the_frame_it_fires_in_and_no_other()
    {
        var (f, sprite, _) = Make();
        using var __ = f;
        // Gets past the first frame, which counts as changed by itself.
        f.Step(2);
        int fired = -1;
        sprite.GameObject.AddComponent<Host>().StartCoroutine(Later());
        var changes = Changes(f, 40);
        Assert.True(fired > 0);
        // With a count of 42 at the end and the timer fired in frame 32, the index is 32 - 2 - 1 =
        // 29.
        int at = fired - (f.Runtime.TimeState.FrameCount - 40) - 1; // changes[i] is frame (start + 1 + i)
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i == at).ToList(), changes);

        IEnumerator Later()
        {
            yield return new WaitForSeconds(0.5f);
            sprite.Color = Color.Red;
            // Noted in the same frame as the colour change, so the two can be compared.
            fired = f.Runtime.TimeState.FrameCount;
        }
    }
}
