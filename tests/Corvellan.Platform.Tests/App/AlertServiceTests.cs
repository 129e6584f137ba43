/*
 * Checks that AlertService holds one alert at a time, dropping a second Show together with its
 * callback, and that Dismiss clears the alert before running its callback.
 */
namespace Corvellan.Platform.Tests;

public sealed class AlertServiceTests
{
    [Fact]
    public void OneAlertAtATimeAndDismissRunsItsCallbackAfterClosing()
    {
        var alerts = new AlertService();
        var closed = new List<string>();
        Assert.Null(alerts.Current);

        alerts.Show("No beans", "Watch a video for more.", "OK", () => closed.Add($"first, showing={alerts.IsShowing}"));
        alerts.Show("Other", "ignored", "Cancel", () => closed.Add("second"));
        Assert.Equal(new Alert("No beans", "Watch a video for more.", "OK"), alerts.Current);
        Assert.Equal(("No beans", "Watch a video for more.", "OK"), ((IAlertService)alerts).Showing);

        alerts.Dismiss();
        // Nothing is showing by now, so the callback must not run twice.
        alerts.Dismiss();
        Assert.Equal(["first, showing=False"], closed);
        Assert.False(alerts.IsShowing);
        Assert.Null(((IAlertService)alerts).Showing);

        // A callback may put up the next alert at once.
        alerts.Show("A", "a", "OK", () => alerts.Show("B", "b", "OK"));
        // Clearing A after its callback instead of before would wipe out B.
        alerts.Dismiss();
        Assert.Equal("B", alerts.Current?.Title);
    }
}
