/*
 * Loads small levels in the play scene and compares the tiles, rim, switch plates and camera with
 * expected values. Each Table row pairs a level text with a check; Cases hands the row names to
 * the theory, which stores the level, loads the scene and passes a Built view to the check. Every
 * row runs on a harness of its own.
 */
using System.Numerics;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Play;
using Quaddle.Scenes;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Play;

/// <summary>The level builder's own edge cases, one row per case, read off the field right after it is built.</summary>
public sealed class LevelBuilderTests
{
    /// <summary>
    /// The three helpers differ only in the flags after the linked cells: Heavy also sets the
    /// second, Split sets the first and clears the fourth.
    /// </summary>
    private static SwitchStruct Light(Coord at, params Coord[] linked) => new(at, [.. linked], false, false, false, true, false);

    private static SwitchStruct Heavy(Coord at, params Coord[] linked) => new(at, [.. linked], false, true, false, true, false);

    private static SwitchStruct Split(Coord at, params Coord[] linked) => new(at, [.. linked], true, false, false, false, false);

    private sealed record Built(PlayHarness Game, ParseMap Parse)
    {
        public GameObject Tile(int x, int y) => Game.World.Find($"/Map/({x}, {y})")!;

        public Material? Look(int x, int y) => Tile(x, y).GetComponent<MeshRenderer>()!.material;

        public bool Passable(int x, int y) => Tile(x, y).GetComponent<BoxCollider>()!.isTrigger;

        public IEnumerable<GameObject> Rim => Game.World.Find("/Map")!.Children.Where(c => c.name == "rim");

        /// <summary>
        /// Single fails the row unless exactly one child carries a Switch for that cell; children
        /// without a Switch give null and drop out.
        /// </summary>
        public GameObject PlateAt(int x, int y) =>
            Game.World.Find("/Map")!.Children.Single(c => c.GetComponent<Switch>()?.myStruct?.Pos == new Coord(x, y));

        public Vector3 Camera => Game.World.MainCamera!.transform.position;
    }

    /// <summary>
    /// Row names must differ: a repeated name would replace the earlier row without an error.
    /// </summary>
    private static readonly Dictionary<string, (string Level, Action<Built> Check)> Table = new()
    {
        ["a 1 × 1 level has one tile, a rim of eight and the camera at (4, 10, 1)"] = (Flat(1, 1, C(0, 0), C(0, 0)), b =>
        {
            Assert.NotNull(b.Tile(0, 0));
            var rim = b.Rim.Select(r => r.transform.position).ToHashSet();
            // Counted on the list, not the set, because the set would hide two rim pieces at one
            // position.
            Assert.Equal(8, b.Rim.Count());
            Assert.Equal(new HashSet<Vector3>
            {
                new(-1, 0, -1), new(0, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(0, 0, 1), new(1, 0, 1), new(-1, 0, 0), new(1, 0, 0),
            }, rim);
            Assert.All(b.Rim, r => Assert.True(r.GetComponent<BoxCollider>()!.isTrigger));
            // The three camera rows fit x = L + 3 and z = W / 2 + 1 in whole numbers, so widths 4
            // and 5 both give z = 3.
            Assert.Equal(new Vector3(4, 10, 1), b.Camera);
        }),
        ["a 4 × 5 level puts the camera at (7, 10, 3)"] = (Flat(4, 5, C(0, 0), C(3, 4)), b => Assert.Equal(new Vector3(7, 10, 3), b.Camera)),
        ["a 4 × 4 level puts it there as well"] = (Flat(4, 4, C(0, 0), C(3, 3)), b => Assert.Equal(new Vector3(7, 10, 3), b.Camera)),
        ["the goal wins over missing and fragile, missing over fragile"] = (
            Flat(4, 3, C(0, 1), C(3, 1), empty: [C(3, 1), C(2, 0)], fragile: [C(3, 1), C(2, 0), C(1, 2)]), b =>
            {
                // Cell (3, 1) is goal, missing and fragile at once, (2, 0) is missing and fragile,
                // and (1, 2) is only fragile.
                Assert.Equal((b.Parse.HoleMaterial, "Hole", false), (b.Look(3, 1), b.Tile(3, 1).tag, b.Passable(3, 1)));
                Assert.Equal((b.Parse.EmptyMaterial, true), (b.Look(2, 0), b.Passable(2, 0)));
                Assert.NotEqual("Hole", b.Tile(2, 0).tag);
                Assert.Equal((b.Parse.FragileMaterial, false), (b.Look(1, 2), b.Passable(1, 2)));
            }),
        ["a goal linked to a light switch is drawn activated and stays the goal"] = (
            Flat(4, 3, C(0, 1), C(3, 1), switches: Light(C(1, 0), C(3, 1), C(2, 2))), b =>
            {
                Assert.Equal((b.Parse.ActivatedMaterial, "Hole", false), (b.Look(3, 1), b.Tile(3, 1).tag, b.Passable(3, 1)));
                Assert.Equal(b.Parse.ActivatedMaterial, b.Look(2, 2));
            }),
        ["a heavy plate is turned 45°, a split plate 90°, and split landings keep their own look"] = (
            Flat(5, 3, C(0, 1), C(4, 1), empty: [C(3, 0)], fragile: [C(3, 2)], switches: [Heavy(C(1, 0), C(2, 0)), Split(C(1, 2), C(3, 0), C(3, 2))]), b =>
            {
                AssertTurn(45, b.PlateAt(1, 0));
                AssertTurn(90, b.PlateAt(1, 2));
                Assert.Equal(b.Parse.ActivatedMaterial, b.Look(2, 0));
                Assert.Equal((b.Parse.EmptyMaterial, b.Parse.FragileMaterial), (b.Look(3, 0), b.Look(3, 2)));
            }),
    };

    public static TheoryData<string> Cases => new(Table.Keys);

    /// <summary>
    /// The absolute value is needed because q and −q are the same rotation. The limit 0.9999 allows
    /// about 1.6° of error; a 45° plate checked against 90° gives about 0.92 and fails.
    /// </summary>
    private static void AssertTurn(float degrees, GameObject plate)
    {
        var expected = FieldBuilder.YTurn(degrees);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, plate.transform.rotation)) > 0.9999f, $"{plate.name} should be turned {degrees}°");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_builder_lays_out_the_field(string name)
    {
        var (level, check) = Table[name];
        var game = new PlayHarness();
        game.Settings.SetString(Globals.Keys.jslvl, level);
        game.Host.Load(GameScenes.Draft);
        // One frame is enough for the field; unlike PlayHarness.Play, this does not wait for the
        // block to land.
        game.Host.Frame();
        check(new Built(game, game.Parse));
    }
}
