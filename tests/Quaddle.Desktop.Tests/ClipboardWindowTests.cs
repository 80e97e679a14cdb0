using Quaddle.Server.Hosting;

namespace Quaddle.Desktop.Tests;

/// <summary>Copy and paste through the system clipboard in the real window, with Enter and Escape on the panels.</summary>
public sealed class ClipboardWindowTests
{
    private const string Id = "-Lclipboardwindow001";

    [OwnDisplayFact]
    public async Task A_copied_level_link_pastes_into_find_with_ctrl_v_enter_finds_it_and_escape_closes_the_panel()
    {
        using var files = new GameProcess();
        StoredLevels.Write(files.Temp("server"), StoredLevels.Record(Id, "Copy me", author: "Paster"));
        await using var server = await LevelServer.StartAsync(new ServerOptions { DataDir = files.Temp("server") });
        using var game = WindowedGame.Start(files, "--server", server.BaseUrl.ToString(), "quaddle://level/" + Id);

        // the level is played from its link and won; its panel copies the level's page
        game.Click("findSucPanel/go");
        Assert.True(game.Until(g => !g.Shows("findSucPanel/go") && g.Text("powerBtn/powerNumb") == "10"), string.Join('\n', game.Report()));
        game.Roll("Down", g => g.Text("moves") == "1 move");
        game.Roll("Down", g => g.Shows("onlinePanel/copyLink"));
        game.Click("onlinePanel/copyLink");
        Assert.True(game.Until(g => g.Text("toast") == "Copied!"), string.Join('\n', game.Report()));

        // back on the menu, the find panel takes the link from the clipboard, and Enter looks it up
        game.Click("onlinePanel/menu");
        // a game started from a link shows its first-run help on the first visit of the menu
        game.Click("tuto/ok");
        game.Click("home/find");
        game.Click("findPanel/findInput/id");
        game.Press("ctrl+v", settle: 300);
        Assert.True(game.Until(g => g.Text("findPanel/findInput/id/Text")?.Contains("/l/" + Id, StringComparison.Ordinal) == true), string.Join('\n', game.Report()));
        game.Press("Return");
        Assert.True(game.Until(g => g.Text("findSucPanel/entry/gameBtn/title") == "Copy me" && g.Shows("findSucPanel/go")), string.Join('\n', game.Report()));

        // Escape leaves the panel for the menu
        game.Press("Escape");
        Assert.True(game.Until(g => g.Shows("home/find") && !g.Shows("findSucPanel/go")), string.Join('\n', game.Report()));

        // Shift+Insert pastes too, here into the sign-in panel's name
        game.Click("home/loginBtn");
        game.Click("panel/name");
        game.Press("shift+Insert", settle: 300);
        Assert.True(game.Until(g => g.Text("panel/name/Text")?.Contains("/l/" + Id, StringComparison.Ordinal) == true), string.Join('\n', game.Report()));
        game.Press("Escape");
        Assert.True(game.Until(g => g.Shows("home/loginBtn") && !g.Shows("panel/name")), string.Join('\n', game.Report()));
        Assert.False(game.HasExited);
    }
}
