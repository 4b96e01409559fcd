/*
 * Checks how FramePresentation tells when a frame became visible. Presented records a frame with
 * its time, and Unchanged says that a frame looked like what was already on screen. TryGetShownAt
 * then gives a time, or false when none is known.
 */
using Quiverlight.Engine.Timing;

namespace Quiverlight.Tests.Engine;

public class FramePresentationTests
{
    [Fact]
    public void A_frame_is_shown_at_its_own_present_or_at_the_present_it_repeated()
    {
        var p = new FramePresentation();
        Assert.False(p.TryGetShownAt(1, out _));
        p.Unchanged(1); // nothing on screen yet: an unchanged first frame says nothing
        Assert.False(p.HasReports);

        p.Presented(2, 10.0);
        // Frames 3 and 4 changed nothing, so they count as shown when frame 2 was, at 10.0.
        p.Unchanged(3);
        p.Unchanged(4);
        p.Presented(5, 10.05);

        Assert.True(p.TryGetShownAt(2, out double t2));
        Assert.Equal(10.0, t2);
        Assert.True(p.TryGetShownAt(4, out double t4));
        Assert.Equal(10.0, t4);
        Assert.True(p.TryGetShownAt(5, out double t5));
        Assert.Equal(10.05, t5);
        Assert.Equal((5, 10.05), (p.LastPresentedFrame, p.LastPresentedAt));
        // Not presented yet.
        Assert.False(p.TryGetShownAt(6, out _));
    }

    [Fact]
    public void A_frame_the_window_skipped_is_first_seen_with_the_next_present()
    {
        var p = new FramePresentation();
        p.Presented(1, 1.0);
        // Frames 2 to 4 were drawn while minimised and never presented.
        p.Presented(5, 2.0);
        // Frame 3 was never reported, so it takes the time of the next present, frame 5 at 2.0.
        Assert.True(p.TryGetShownAt(3, out double t));
        Assert.Equal(2.0, t);
    }

    [Fact]
    public void Frames_older_than_the_history_are_forgotten_not_confused_with_newer_ones()
    {
        var p = new FramePresentation();
        // Records ten frames more than the history holds: frame 5 is among the ten pushed out,
        // frame 20 is still kept.
        for (int f = 1; f <= FramePresentation.HistoryLength + 10; f++) p.Presented(f, f / 60.0);
        Assert.False(p.TryGetShownAt(5, out _));
        Assert.True(p.TryGetShownAt(20, out double t));
        Assert.Equal(20 / 60.0, t);
    }
}
