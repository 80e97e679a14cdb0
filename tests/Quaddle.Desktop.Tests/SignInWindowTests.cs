using StbImageSharp;

namespace Quaddle.Desktop.Tests;

/// <summary>The sign-in panel in the real window, against the server the game starts for itself.</summary>
public sealed class SignInWindowTests
{
    [OwnDisplayFact]
    public void Creating_an_account_in_the_panel_with_typed_text_shows_connected_as_in_the_menu()
    {
        using var files = new GameProcess();
        var name = "win" + Guid.NewGuid().ToString("N")[..8];
        using var game = WindowedGame.Start(files, "--size", "540x960");
        Assert.True(game.Until(g => g.Log.Contains("Login kit: app activated", StringComparison.Ordinal)), "the cloud start-up should finish");

        game.Click("tuto/ok");
        game.Click("home/loginBtn");
        game.Click("panel/name");
        game.Type(name);
        game.Click("panel/password");
        game.Type("a long password");
        // the window's report writes the password as the field shows it, in dots
        Assert.True(game.Until(g => g.Text("panel/password/Text")?.StartsWith("•••••", StringComparison.Ordinal) == true), string.Join('\n', game.Report()));
        Assert.DoesNotContain(game.Report(), l => l.Contains("a long password", StringComparison.Ordinal));
        game.Click("panel/create");

        Assert.True(game.Until(g => g.Text("home/logTxt") == "connected as : \n " + name), string.Join('\n', game.Report()));
        Assert.Contains("Now signed in: " + name, game.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("a long password", game.Log, StringComparison.Ordinal);
        // drawn too: "connected as : " and the name stand in light text over the dark menu, just above the sign-out button
        Assert.True(game.Until(g => g.Shot() is { Width: 540, Height: 960 } image && LightPixels(image, 380, 805, 538, 860) > 80), "no text where the menu says who is connected");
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
