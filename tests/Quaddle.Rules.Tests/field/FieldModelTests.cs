/*
 * Checks how FieldModel settles a block or its two cubes, by comparing the ordered steps that Land
 * and Roll return with the cells, tiles and control left in the model. The hand-made cases build a
 * level text with Flat, decode it through Model and call Land before any Roll, because the landing
 * itself can press, split or fall. The last test plays random levels through FieldModel and
 * GridModel side by side, so the two must agree on outcome, packed state and steered cube after
 * each roll. Down raises x and Right raises y throughout.
 */
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Field;

public class FieldModelTests
{
    /// <summary>
    /// Goes through the level text and DecodeMap, so each model starts from a level that has
    /// survived encoding; a text that does not decode has no handling here.
    /// </summary>
    private static FieldModel Model(string text) => new(LevelJson.DecodeMap(text)!);

    /// <summary>
    /// With every flag left at its default the plate is light and removes its linked cells when
    /// pressed; activate makes it raise them, and alternate makes it flip them. It is never a split
    /// switch, which the tests build by hand.
    /// </summary>
    private static SwitchStruct Plate(Coord at, bool heavy = false, bool alternate = false, bool activate = false, bool once = false, params Coord[] links) =>
        new(at, links.ToList(), divide: false, heavy, alternate, activate, once);

    /// <summary>
    /// Joins the steps in recorded order as kind/body pairs, such as "Rests/Block Press/Block", so
    /// one string comparison checks kinds, bodies, order and count together. The expected strings
    /// depend on the names of the SettleKind and FieldBody values.
    /// </summary>
    private static string Kinds(MoveOutcome o) => string.Join(" ", o.Steps.Select(s => s.Kind + "/" + s.Body));

    [Fact]
    public void A_roll_onto_a_plate_lists_the_press_and_its_tiles_then_the_fall_through_a_removed_cell()
    {
        // standing at (0,0), rolling down lies over (1,0),(2,0); the light plate at (2,0) removes (1,0)
        var m = Model(Flat(5, 3, C(0, 0), C(4, 2), null, null, Plate(C(2, 0), links: C(1, 0))));
        // The block stands at (0,0), away from the plate at (2,0), so landing leaves the level in
        // play and the press belongs to the roll alone.
        Assert.Equal(Outcome.Playing, m.Land().End);
        var o = m.Roll(Dir.Down);
        Assert.Equal("Rests/Block Press/Block Falls/Block", Kinds(o));
        // The press step carries the tile with its new state, false for removed. The block rests
        // first and presses second, so losing (1,0) under one half makes it fall in the same move.
        Assert.Equal(new[] { new TileChange(C(1, 0), false) }, o.Steps[1].Tiles);
        Assert.Equal(Outcome.Fell, o.End);
        Assert.False(m.InPlay);
    }

    [Fact]
    public void A_used_once_switch_only_shows_its_tiles_and_a_heavy_one_waits_for_the_standing_block()
    {
        var once = Plate(C(1, 0), once: true, alternate: true, links: C(0, 2));
        var heavy = Plate(C(0, 1), heavy: true, activate: false, links: C(4, 2));
        var m = Model(Flat(5, 3, C(0, 0), C(3, 2), null, null, once, heavy));
        m.Land();
        // lying over the once plate: it flips (0,2); the heavy plate under the lying block stays idle
        var first = m.Roll(Dir.Down);
        Assert.True(first.Steps.Single(s => s.Kind == SettleKind.Press).Changed);
        Assert.False(m.Solid(C(0, 2)));
        // Rolling back up stands the block on (0,0) again, which takes it off the plate so that
        // the next roll down is a fresh touch.
        m.Roll(Dir.Up);
        var again = m.Roll(Dir.Down);
        var press = again.Steps.Single(s => s.Kind == SettleKind.Press);
        Assert.False(press.Changed);
        // A spent switch still reports its press and its linked tile in its present state: (0,2)
        // stays removed instead of flipping back.
        Assert.Equal(new[] { new TileChange(C(0, 2), false) }, press.Tiles);

        // lying over the heavy plate nothing happens; standing on it, it acts
        var lying = Model(Flat(5, 5, C(0, 0), C(3, 2), null, null, heavy));
        lying.Land();
        Assert.DoesNotContain(lying.Roll(Dir.Right).Steps, s => s.Kind == SettleKind.Press);
        // From (0,4) the first roll left lies over (0,3) and (0,2), and the second stands the
        // block on (0,1), where its whole weight is on the heavy plate.
        var standing = Model(Flat(5, 5, C(0, 4), C(3, 2), null, null, heavy));
        standing.Land();
        standing.Roll(Dir.Left);
        Assert.Single(standing.Roll(Dir.Left).Steps, s => s.Kind == SettleKind.Press);
        Assert.False(standing.Solid(C(4, 2)));
    }

    [Fact]
    public void A_split_drops_the_second_cube_first_each_pressing_where_it_lands_and_a_join_settles_the_whole_block()
    {
        // The order of the links matters: the first, (3,1), is where Cube0 lands and the second,
        // (3,4), is where Cube1 lands.
        var split = new SwitchStruct(C(1, 3), new List<Coord> { C(3, 1), C(3, 4) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        var light = Plate(C(3, 4), activate: true, links: C(4, 4));
        var m = Model(Flat(6, 6, C(1, 0), C(5, 5), new[] { C(4, 4) }, null, split, light));
        m.Land();
        m.Roll(Dir.Right); // lying over (1,1),(1,2)
        var o = m.Roll(Dir.Right);
        Assert.Equal("Rests/Block Split/Block Lands/Cube1 Press/Cube1 Lands/Cube0", Kinds(o));
        Assert.True(m.IsSplit);
        // A fresh split hands control to Cube0, although Cube1 was the first to land.
        Assert.Equal(FieldBody.Cube0, m.Control);
        Assert.True(m.Solid(C(4, 4)));

        // DBlock rolls from (3,1) to (3,3), beside DBlock1 at (3,4): the block lies over both
        m.Roll(Dir.Right);
        // The cube goes from (3,2) to (3,3) and touches its partner. The joined block settles anew
        // over both cells, so the light plate at (3,4) is pressed a second time, now by Block.
        var join = m.Roll(Dir.Right);
        Assert.Equal("Join/Block Rests/Block Press/Block", Kinds(join));
        Assert.False(m.IsSplit);
        Assert.Equal(new[] { C(3, 3), C(3, 4) }, m.CellsOf(FieldBody.Block));
    }

    [Fact]
    public void A_cube_dropped_over_a_gap_falls_even_when_the_other_cubes_landing_would_raise_it()
    {
        // DBlock1 lands on a plate that raises DBlock's cell, but DBlock is already through it
        var split = new SwitchStruct(C(0, 0), new List<Coord> { C(2, 2), C(0, 2) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        // The start is on the split switch, so Land alone splits the block. Cube0 is sent to the
        // missing cell (2,2), and Cube1 to a plate that could raise that cell.
        var m = Model(Flat(3, 3, C(0, 0), C(2, 0), new[] { C(2, 2) }, null, split, Plate(C(0, 2), activate: true, links: C(2, 2))));
        var o = m.Land();
        // Cube1 has neither a landing nor a press here, so the gap under Cube0 is settled before
        // the other cube touches its plate.
        Assert.Equal("Rests/Block Split/Block Falls/Cube0", Kinds(o));
        Assert.Equal(Outcome.Fell, o.End);
    }

    [Fact]
    public void Save_and_restore_give_back_the_cells_the_tiles_the_memories_and_the_steered_cube()
    {
        var split = new SwitchStruct(C(3, 0), new List<Coord> { C(0, 2), C(4, 2) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        var m = Model(Flat(5, 3, C(0, 0), C(4, 0), null, null, split, Plate(C(0, 2), once: true, links: C(1, 1))));
        m.Land();
        var before = m.Save();
        m.Roll(Dir.Down);
        m.Roll(Dir.Down); // stands on the split plate
        Assert.True(m.IsSplit);
        // Pass moves control from Cube0 to Cube1, which makes the steered cube differ between the
        // two saved states.
        Assert.True(m.Pass());
        Assert.False(m.Solid(C(1, 1)));
        var after = m.Save();
        // The earlier save must be unaffected by the rolls, the split and the press made since.
        // The index 1 in Used is the plate's place in the switch list, after the split switch at
        // 0.
        m.Restore(before);
        Assert.Equal(new[] { C(0, 0) }, m.CellsOf(FieldBody.Block));
        Assert.True(m.Solid(C(1, 1)));
        Assert.False(m.Used(1));
        // Restoring works forwards too: a save taken while split brings back the control of Cube1
        // and the spent plate, even after the model has been whole again.
        m.Restore(after);
        Assert.Equal(FieldBody.Cube1, m.Control);
        Assert.True(m.Used(1));
    }

    /// <summary>
    /// Two orders the solver once settled its own way: a split ends its touch (a light plate sharing its cell stays
    /// idle), and the cube down first drops through its own removed tile before the other's press could raise it.
    /// </summary>
    [Fact]
    public void A_split_ends_the_touch_and_the_first_cube_down_falls_through_its_own_removed_tile()
    {
        var split = new SwitchStruct(C(0, 0), new List<Coord> { C(2, 0), C(2, 2) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        // The split switch and the light plate share (0,0). Had the plate acted, (4,0) would be
        // gone, so the solid tile proves it stayed idle.
        var idle = Model(Flat(5, 3, C(0, 0), C(4, 2), null, null, split, Plate(C(0, 0), links: C(4, 0))));
        var landing = idle.Land();
        Assert.Equal("Rests/Block Split/Block Lands/Cube1 Lands/Cube0", Kinds(landing));
        Assert.True(idle.Solid(C(4, 0)));

        // Cube1 lands on (2,2), whose plate removes that very cell. The plate under Cube0 at (2,0)
        // would flip it back, but the fall comes first and Cube0 never lands.
        var level = Flat(5, 3, C(0, 0), C(4, 2), null, null, split, Plate(C(2, 2), links: C(2, 2)), Plate(C(2, 0), alternate: true, links: C(2, 2)));
        var through = Model(level).Land();
        Assert.Equal("Rests/Block Split/Block Lands/Cube1 Press/Cube1 Falls/Cube1", Kinds(through));
        Assert.Equal(Outcome.Fell, through.End);
        Assert.Equal(Outcome.Fell, GridModel.Start(GridLevel.FromJson(level, out _)!, out _));
    }

    /// <summary>
    /// Random levels and moves: the recorded steps tell the same move the solver's stepping makes (same end, same
    /// state, same steered cube), and they end as the move does: a fall or a break, the win, or the bodies resting
    /// on the cells the state has.
    /// </summary>
    [Fact]
    public void On_random_levels_the_recorded_steps_tell_the_move_the_solver_steps()
    {
        for (var seed = 0; seed < 1500; seed++)
        {
            var (text, moves) = RandomLevels.Make(seed);
            var g = GridLevel.FromJson(text, out _)!;
            // Both sides share one GridLevel, so a difference can only come from how they step and
            // not from how the text was read.
            var m = new FieldModel(g);
            var start = GridModel.Start(g, out var s);
            var landing = m.Land();
            Assert.True(start == landing.End, "seed " + seed);
            // GridModel.Roll takes the steered cube as an argument, so the test tracks it here,
            // while FieldModel keeps its own in Control.
            var control = 0;
            var end = start;
            foreach (var ch in moves)
            {
                // Anything but Playing ends the run, a blocked roll included, so the moves after
                // it are not tried.
                if (end != Outcome.Playing)
                {
                    break;
                }

                if (ch == 'S')
                {
                    // The tracked cube changes only when the model accepts the pass, which keeps
                    // both sides in step when a random S comes at a time when passing is refused.
                    if (m.Pass())
                    {
                        control ^= 1;
                    }

                    continue;
                }

                var d = ch switch { 'U' => Dir.Up, 'D' => Dir.Down, 'L' => Dir.Left, _ => Dir.Right };
                // Taken before the roll, because GridModel.Roll overwrites s and the test must
                // know whether this very move caused the split.
                var wasSplit = StateBits.Shape(s) == StateBits.Split;
                end = GridModel.Roll(g, ref s, control, d);
                var o = m.Roll(d);
                var why = "seed " + seed + " moves " + moves + ": " + end + " / " + o.End + ", " + Kinds(o);
                Assert.True(end == o.End, why);
                if (!wasSplit && StateBits.Shape(s) == StateBits.Split)
                {
                    control = 0;
                }

                switch (end)
                {
                    case Outcome.Fell:
                        Assert.True(o.Steps[^1].Kind is SettleKind.Falls or SettleKind.Break, why);
                        Assert.False(m.InPlay, why);
                        break;
                    case Outcome.Won:
                        Assert.True(o.Steps[^1].Kind == SettleKind.Win, why);
                        break;
                    case Outcome.Blocked:
                        Assert.Empty(o.Steps);
                        break;
                    default:
                        // whole again after a join, no cube is steered
                        var steered = StateBits.Shape(s) == StateBits.Split ? control : 0;
                        Assert.True(m.Pack(g) == (s, steered), why + " " + m.Pack(g) + " / " + (s, steered));
                        // Presses may follow the last resting step, so it is searched for from the
                        // end. Its recorded cells must be those the model holds after the whole
                        // move.
                        var rests = o.Steps.Last(x => x.Kind is SettleKind.Rests or SettleKind.Lands);
                        Assert.Equal(m.CellsOf(rests.Body), rests.Cells);
                        Assert.DoesNotContain(o.Steps, x => x.Kind is SettleKind.Falls or SettleKind.Break or SettleKind.Win);
                        break;
                }
            }
        }
    }
}
