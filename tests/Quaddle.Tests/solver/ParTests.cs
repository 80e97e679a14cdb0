/*
 * Plays levels through PlayHarness and checks the par that ends up in the settings and on the win
 * panel. For a level without a par known ahead, PlayPars.Ensure searches once and stores the
 * answer under Pars.Key of the decoded map, either a move count or one of the marks Unwinnable and
 * TooLarge. PlayPars.Of reads it back and gives null for those marks. Harnesses built on the same
 * settings stand for later sessions, which is how a par win recorded in play reaches the level
 * select.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Play;
using Quaddle.Screens;
using Quaddle.Solver;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Solver;

/// <summary>Par: known ahead for built-in levels, searched once and kept on this machine for the others, shown at a win.</summary>
public sealed class ParTests
{
    private static string BuiltIn(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json"));

    /// <summary>Won in two rolls down; with a roll down and back up first, in four.</summary>
    private static string Short() => Flat(5, 3, C(0, 1), C(3, 1));

    [Theory]
    [InlineData(PlaySource.Library)]
    [InlineData(PlaySource.Online)]
    public void A_level_opened_from_the_library_or_online_is_solved_once_and_its_par_kept_by_its_text_not_in_its_record(PlaySource source)
    {
        var game = new PlayHarness();
        var context = source == PlaySource.Library ? PlayContext.Library(0) : PlayContext.Online("-Nsome");
        var text = Short();
        var map = LevelJson.DecodeMap(text)!;
        game.Play(text, context: context);
        Assert.Equal(2, game.Settings.GetInt(Pars.Key(map)));
        // the level's text is what it is kept by; the record handed to play stays as it was
        Assert.Equal(text, game.Settings.GetString(Globals.Keys.jslvl));
        // Moving only the goal, from (3, 1) to (4, 1), has to change the key, or two levels would
        // share one par.
        Assert.NotEqual(Pars.Key(map), Pars.Key(LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(4, 1)))!));

        // what is kept is used: a level opened again, or rebuilt after a fall, is not searched again
        game.Settings.SetInt(Pars.Key(map), 3);
        // The block stands in row 0, so a roll up leaves the board. The wait lasts until the level
        // is rebuilt and takes input again.
        game.Roll(Key.UpArrow);
        Assert.True(game.Host.RunUntil(() => game.Accepting, 6));
        game.Play(text, context: context);
        // The 3 planted above is deliberately not this level's real par: another search would have
        // put 2 back.
        Assert.Equal(3, game.Settings.GetInt(Pars.Key(map)));

        // Down and up return the block to its start, and two more rolls down win: four moves
        // against the planted par of 3, so the par mark stays hidden.
        game.Rolls(Key.DownArrow, Key.UpArrow, Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        var panel = context.CompletePanelName;
        Assert.Equal("in 4 moves — par 3", game.Text(panel + "/movesTxt"));
        Assert.False(game.Active(panel + "/parMark"));
    }

    [Fact]
    public void A_level_that_cannot_be_won_keeps_that_and_shows_no_par()
    {
        var game = new PlayHarness();
        // The block stands on (0, 0) with both neighbours, (0, 1) and (1, 0), missing. Either roll
        // along the board covers one of them and the other two leave the board, so no first move
        // survives.
        var text = Flat(3, 3, C(0, 0), C(2, 2), empty: new[] { C(1, 0), C(1, 1), C(1, 2), C(0, 1), C(2, 1) });
        game.Settings.SetString(Globals.Keys.jslvl, text);
        game.Player.play = PlayContext.Library(0);
        game.Host.Load(Quaddle.Scenes.GameScenes.Draft);
        game.Host.RunSeconds(3);
        // The failed search is stored as a value of its own, which tells it apart from a level not
        // searched yet; Of then turns it into null so that no par is shown.
        Assert.Equal(Pars.Unwinnable, game.Settings.GetInt(Pars.Key(LevelJson.DecodeMap(text)!)));
        Assert.Null(PlayPars.Of(game.Run, game.Player.play, LevelJson.DecodeMap(text)));
    }

    [Fact]
    public void A_level_too_large_for_the_solver_is_kept_as_such_and_not_searched_at_every_open()
    {
        var searches = 0;
        // The hook counts each search and runs it on the spot. With the solver limit at 3, the
        // search of this level gives up and ends as TooLarge.
        var game = new PlayHarness(searchWork: work =>
        {
            searches++;
            work();
        }, searchLimits: new SearchLimits(Solver: 3));
        var map = LevelJson.DecodeMap(BuiltIn(40))!;
        game.Player.play = PlayContext.Library(0);
        PlayPars.Ensure(game.Run, map);
        game.Host.Frame();
        // The second call finds TooLarge in the settings and starts nothing, so the count stays at
        // 1.
        PlayPars.Ensure(game.Run, map);
        Assert.Equal(1, searches);
        Assert.Equal(Pars.TooLarge, game.Settings.GetInt(Pars.Key(map)));
        Assert.Null(PlayPars.Of(game.Run, game.Player.play, map));
    }

    [Fact]
    public void A_built_in_level_won_in_par_is_marked_on_its_panel_and_in_the_level_select_and_one_won_above_par_is_not()
    {
        var game = new PlayHarness().Play(BuiltIn(1), 1);
        var best = BfsSolver.Solve(GridLevel.FromJson(BuiltIn(1), out _)!).Sequence;
        Play(game, best);
        Assert.True(game.Host.RunUntil(() => game.Active("lvlCompleted"), 3));
        Assert.Equal("in 8 moves — par 8", game.Text("lvlCompleted/movesTxt"));
        Assert.True(game.Active("lvlCompleted/parMark"));
        Assert.Equal("At par!", game.Text("lvlCompleted/parMark"));
        Assert.Equal(1, game.Settings.GetInt(Fall.ParWonKey(1)));

        // Built on the first harness's settings, so the par win of level 1 is still there when
        // level 2 is won above par.
        var again = new PlayHarness(game.Settings).Play(BuiltIn(2), 2);
        // The detour adds two moves and leaves the state as it began, so the solution still fits
        // after it: 2 + 12 = 14 moves against par 12.
        Play(again, Detour(GridLevel.FromJson(BuiltIn(2), out _)!) + BfsSolver.Solve(GridLevel.FromJson(BuiltIn(2), out _)!).Sequence);
        Assert.True(again.Host.RunUntil(() => again.Active("lvlCompleted"), 3));
        Assert.Equal("in 14 moves — par 12", again.Text("lvlCompleted/movesTxt"));
        Assert.False(again.Active("lvlCompleted/parMark"));
        Assert.Equal(0, again.Settings.GetInt(Fall.ParWonKey(2)));

        // A third harness shares only the settings, so the marks it shows must come from what was
        // stored.
        var menu = new PlayHarness(game.Settings);
        menu.Host.Load(Quaddle.Scenes.GameScenes.MainMenu);
        menu.Host.Frame();
        var screen = menu.World.Find("Canvas")!.FindChild("levelSelect")!;
        screen.SetActive(true);
        menu.Host.Frame();
        // The groups' children are joined in order, which puts level 1's button at index 0.
        var buttons = screen.GetComponent<LevelButton>()!.grps.SelectMany(g => g.gameObject.Children).ToList();
        Assert.True(buttons[0].FindChild("parMark")!.activeSelf);
        Assert.Equal("par", buttons[0].FindChild("parMark")!.GetComponent<UiText>()!.text);
        Assert.All(buttons.Skip(1), b => Assert.False(b.FindChild("parMark")!.activeSelf));
    }

    [Fact]
    public void A_built_in_number_played_from_another_text_than_its_file_gets_that_texts_par_not_the_catalogs()
    {
        // Level 7's own file needs 21 moves; the text played here needs 2, and the panel must show
        // the latter.
        var game = new PlayHarness().Play(Short(), 7);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        Assert.Equal("in 2 moves — par 2", game.Text("lvlCompleted/movesTxt"));
    }

    /// <summary>A roll from the start and the roll back that leave the level as it began.</summary>
    private static string Detour(GridLevel g)
    {
        GridModel.Start(g, out var s0);
        const string letters = "UDLR";
        for (var d = 0; d < 4; d++)
        {
            var s = s0;
            // Flipping the lowest bit gives the opposite direction, since the order is up, down,
            // left, right: 0 and 1 swap, 2 and 3 swap.
            var back = d ^ 1;
            // Comparing the whole state, not just the block's place, rules out a roll that pressed
            // a switch on the way. Both rolls must also leave the game in play.
            if (GridModel.Roll(g, ref s, 0, (Dir)d) == Outcome.Playing && GridModel.Roll(g, ref s, 0, (Dir)back) == Outcome.Playing && s == s0)
            {
                return letters[d].ToString() + letters[back];
            }
        }

        throw new InvalidOperationException("no detour from the start");
    }

    /// <summary>
    /// Sends a solver sequence to the game as key presses. S has no key here: it calls passControl
    /// directly and runs a frame before the next move.
    /// </summary>
    private static void Play(PlayHarness game, string moves)
    {
        foreach (var ch in moves)
        {
            if (ch == 'S')
            {
                game.World.MainCamera!.gameObject.GetComponent<Globals>()!.passControl();
                game.Host.Frame();
                continue;
            }

            game.Roll(ch switch
            {
                'U' => Key.UpArrow,
                'D' => Key.DownArrow,
                'L' => Key.LeftArrow,
                _ => Key.RightArrow,
            });
        }
    }
}
