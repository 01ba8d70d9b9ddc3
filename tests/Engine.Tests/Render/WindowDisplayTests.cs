/*
 * Opens windows in a child process, so that a crash there reaches the test as an exit code with
 * its output instead of ending the test run. The exit code is checked first, then the result,
 * which is the number of windows opened, as text.
 */
namespace Engine.Tests.Render;

/// <summary>Windows opened on displays that cannot be reached, or that start over between two windows, in a child process.</summary>
public sealed class WindowDisplayTests
{
    [Fact]
    public void A_window_on_a_display_no_server_answers_is_refused_with_a_log_line_and_the_process_lives()
    {
        string display = PrivateDisplay.Unreachable();
        var outcome = ChildWindow.Open(display, windows: 1);
        Assert.True(outcome.ExitCode == 0, $"the child ended with {outcome.ExitCode}:\n{outcome.Output}");
        Assert.Equal("0", outcome.Result);
        Assert.Contains($"cannot reach the display '{display}'", outcome.Output);
    }

    [XvfbFact]
    public void Window_after_window_opens_on_a_display_whose_server_starts_over_when_its_last_client_leaves()
    {
        // Disposed at the end of the test, so the display outlives the child that uses it.
        using var display = new PrivateDisplay();
        const int Windows = 40;
        var outcome = ChildWindow.Open(display.Name, Windows);
        Assert.True(outcome.ExitCode == 0, $"the child ended with {outcome.ExitCode}:\n{outcome.Output}");
        Assert.True(outcome.Result == Windows.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{outcome.Result} of {Windows} windows opened:\n{outcome.Output}");
    }
}
