/*
 * Launches the game's dll as a child process with DISPLAY either absent or naming a display
 * expected not to answer, then checks its exit code and message. On anything but Linux the test
 * returns early and passes.
 */
using System.Diagnostics;

namespace Tumbrix.Desktop.Tests;

/// <summary>Starting the window where there is no display ends with a message, not a crash.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "does not answer")]
    public async Task Without_a_display_the_game_says_so_and_exits(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowRun.ExecutableDll());
        psi.ArgumentList.Add("--mute");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "tumbrix-nodisplay-" + Guid.NewGuid().ToString("N")));
        // Both inherited variables are dropped first, or a desktop session's own display could be
        // used; the null case then leaves DISPLAY unset.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        // Both pipes are read while the child runs, as a full one would block it.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> err = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cancel.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(expected, await err + await output, StringComparison.Ordinal);
    }
}
