using System.Diagnostics;
using Mergefall.Engine.Raylib;

namespace Mergefall.Desktop.Tests;

/// <summary>Which frames the window draws, how long a frame that draws nothing lasts, and which drivers multisample.</summary>
public class FramePacingTests
{
    private sealed class FakeClock
    {
        public long Ticks = 1;
        public readonly List<double> Waits = new();
        public void Advance(double seconds) => Ticks += (long)(seconds * Stopwatch.Frequency);
        public void Wait(double seconds) { Waits.Add(seconds); Advance(seconds); }
    }

    [Fact]
    public void Only_changed_frames_are_drawn_with_a_repaint_once_a_second()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(60, () => clock.Ticks, clock.Wait);
        var drawn = new List<int>();
        for (int frame = 0; frame < 150; frame++)
        {
            pacer.BeginFrame();
            if (pacer.ShouldDraw(changed: frame is 10 or 11 or 100)) drawn.Add(frame);
            clock.Advance(0.002); // the frame's own work
            pacer.WaitOutFrame();
            if (pacer.Drew) clock.Advance(1.0 / 60 - 0.002); // the swap paces drawn frames
        }
        // The first frame, the changes, and the repaint a second after the last drawn frame (about 11 + 60).
        Assert.Equal([0, 10, 11, 100], drawn.Where(f => f is < 70 or > 73));
        Assert.InRange(drawn.Single(f => f is >= 70 and <= 73), 71, 72);
        Assert.Equal((5L, 145L), (pacer.FramesDrawn, pacer.FramesKept));
        // A kept frame still lasts its beat: 1/60 s from its start, less the work already done.
        Assert.All(clock.Waits, w => Assert.Equal(1.0 / 60 - 0.002, w, 6));
    }

    [Fact]
    public void A_drawn_frame_lasts_the_window_cap_when_the_loop_paces_it()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(60, () => clock.Ticks, clock.Wait) { DrawnFps = 120 };
        pacer.BeginFrame();
        Assert.True(pacer.ShouldDraw(changed: true));
        clock.Advance(0.003);
        pacer.WaitOutFrame();
        pacer.BeginFrame();
        Assert.False(pacer.ShouldDraw(changed: false));
        clock.Advance(0.003);
        pacer.WaitOutFrame();
        pacer.BeginFrame();
        Assert.True(pacer.ShouldDraw(changed: true));
        clock.Advance(0.02); // longer than its beat: no wait
        pacer.WaitOutFrame();
        Assert.Equal(2, clock.Waits.Count);
        Assert.Equal(1.0 / 120 - 0.003, clock.Waits[0], 6);
        Assert.Equal(1.0 / 60 - 0.003, clock.Waits[1], 6);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Apple M2", false)]
    [InlineData(null, false)]
    public void Multisampling_goes_off_for_software_rasterisers_only(string? renderer, bool software)
    {
        Assert.Equal(software, GlDriver.IsSoftware(renderer));
    }
}
