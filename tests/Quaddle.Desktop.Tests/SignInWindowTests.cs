using System.Diagnostics;
using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>A window test that types: skipped, with the reason, without a display or without xdotool.</summary>
public sealed class TypingFactAttribute : FactAttribute
{
    public TypingFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (run the tests under xvfb-run).";
        }
        else if (!WindowDriver.OnPath("xdotool"))
        {
            Skip = "xdotool is not installed (apt-get install -y xdotool), so nothing can type into the window.";
        }
    }
}

/// <summary>Clicks and keys go to whatever window is on top there: the typing test runs with no other window open.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TypingCollection
{
    public const string Name = "typing into the window";
}

/// <summary>The sign-in panel in the real window, against the server the game starts for itself.</summary>
[Collection(TypingCollection.Name)]
public sealed class SignInWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [TypingFact]
    public void Creating_an_account_in_the_panel_with_typed_text_shows_connected_as_in_the_menu()
    {
        using var game = new GameProcess();
        var png = game.Temp("signed-in.png");
        var log = Path.Combine(game.DataDir, "quaddle.log");
        var name = "win" + Guid.NewGuid().ToString("N")[..8];

        // long enough for the clicks below; the screenshot comes at the end, after the sign-in
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll(), "--data-dir", game.DataDir, "--screenshot", png, "--frames", "2000" })
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(WindowDriver.Eventually(() => LogHas(log, "Login kit: app activated")), "the cloud start-up should finish");
            var window = WindowDriver.Xdotool("search", "--sync", "--pid", process.Id.ToString()).Split('\n')[0].Trim();
            WindowDriver.Xdotool("windowraise", window);

            // positions in the 540 × 960 portrait window: the first-run tutorial's button, then the menu's sign-in
            WindowDriver.Click(window, 270, 700);
            WindowDriver.Click(window, 440, 905);
            WindowDriver.Click(window, 270, 395);
            WindowDriver.Xdotool("type", "--delay", "40", name);
            WindowDriver.Click(window, 270, 470);
            WindowDriver.Xdotool("type", "--delay", "40", "a long password");
            WindowDriver.Click(window, 377, 615);

            Assert.True(WindowDriver.Eventually(() => LogHas(log, "Now signed in: " + name)), "the account should be created and signed in");
            Assert.True(process.WaitForExit(Patience), "the game should write its screenshot and exit");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
        Assert.DoesNotContain("a long password", File.ReadAllText(log), StringComparison.Ordinal);
        var image = GameProcess.ReadPng(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // "connected as : " and the name stand in light text over the dark menu, just above the sign-out button
        Assert.True(LightPixels(image, 380, 805, 538, 860) > 80, "no text where the menu says who is connected");
    }

    internal static bool LogHas(string log, string text)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int LightPixels(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Data[i] > 180 && image.Data[i + 1] > 180 && image.Data[i + 2] > 180)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
