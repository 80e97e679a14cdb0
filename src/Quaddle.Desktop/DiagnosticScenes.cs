/*
 * Turns a test scene's name into a function that builds it and, for some names, a second one that
 * is called with the frame number as the game runs. TryGet only creates these functions; nothing
 * is built or written to the settings until they are called. Some scenes use the plain field from
 * Grid, while the others prepare settings or player state and then call the game's own scene
 * builders, so that preparation has to come before the Build call. The frame functions act once,
 * at a fixed frame number, and what they find goes out through the report callback.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Desktop;

/// <summary>
/// Small scenes behind the hidden --test-scene option: a big grid for frame-time figures, an off-screen probe and a
/// button probe for the smoke tests, level 1 with the hint shown ("hint") or its complete panel ("complete") or the no-way panel ("noway"), and the level select with par marks
/// ("levels"), to look at. They print what they saw as "probe: ..." lines on stdout.
/// </summary>
internal static class DiagnosticScenes
{
    public static readonly Color TileColor = new(0.2f, 0.75f, 0.3f);
    public static readonly Color BlockColor = new(0.9f, 0.45f, 0.2f);

    public static bool TryGet(string name, Action<string> report, out Action<World> build, out Action<World, int>? everyFrame)
    {
        everyFrame = null;
        // Stays null when the name is unknown, so callers must check the returned bool before
        // using build.
        build = null!;
        // The number after "grid" is the side of a square: "grid40" builds 40 × 40 cells. "grid",
        // "grid0" and "grid257" fail this test, fall through to the switch and end as unknown
        // names.
        if (name.StartsWith("grid", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out var n) && n is > 0 and <= 256)
        {
            build = w => Grid(w, n, n);
            return true;
        }

        switch (name)
        {
            case "offscreen":
                build = w => Grid(w, 6, 4);
                everyFrame = (w, frame) =>
                {
                    // Acts in frame 5 only; if there is no main camera then, nothing is reported.
                    if (frame == 5 && w.MainCamera is { } cam)
                    {
                        var pic = w.Rendering.Offscreen.Render(cam, 160, 90);
                        // The process id keeps runs at the same time from overwriting each other's
                        // picture.
                        var path = Path.Combine(Path.GetTempPath(), $"quaddle-offscreen-{Environment.ProcessId}.png");
                        Rendering.Png.Write(path, pic);
                        report($"offscreen {pic.Width}x{pic.Height} placeholder={pic.IsPlaceholder} file={path}");
                    }
                };
                return true;
            case "crash":
                // the crash report's path from a real failure inside a frame
                build = w => Grid(w, 2, 2);
                everyFrame = (_, frame) =>
                {
                    if (frame == 3)
                    {
                        // DesktopRunner prints the failure through CrashReport.Scrub, so a test
                        // can check what is left of the authorization text.
                        throw new InvalidOperationException("test crash in frame 3, Authorization: Bearer abc.def.ghi");
                    }
                };
                return true;
            case "click":
                build = w => ClickProbe(w, report);
                return true;
            case "focus":
                // the main menu with the controller's focus on Play, as if the controller had been used
                build = w =>
                {
                    w.Run.Settings.SetInt(Globals.Keys.firstTimeOpen, 1);
                    MainMenuScene.Build(w);
                    // The component exists only after Build, so it can't be switched off earlier.
                    // The frame function below then sets the focus itself.
                    w.Find("Canvas")!.GetComponent<Quaddle.Screens.PadMenus>()!.enabled = false;
                };
                everyFrame = (w, frame) =>
                {
                    if (frame == 3 && w.Find("Canvas")?.FindChild("home/play") is { } play)
                    {
                        w.Ui.Focus.Visible = true;
                        var r = w.Ui.GetScreenRect(play);
                        // Set can refuse the control, and that is reported instead of a rectangle.
                        // The numbers are whole pixels in invariant format, with y counted from
                        // the bottom as GetScreenRect gives it, whereas LayoutReport flips it to
                        // the top.
                        report(w.Ui.Focus.Set(play)
                            ? FormattableString.Invariant($"focus {r.x:0} {r.y:0} {r.width:0} {r.height:0}")
                            : "focus refused");
                    }
                };
                return true;
            case "thumbnail":
                build = MainMenuScene.Build;
                everyFrame = (w, frame) =>
                {
                    if (frame == 5)
                    {
                        // Uses the renderer on the menu's own Map object, so the picture comes
                        // from the component the main menu carries.
                        var renderer = w.Find("Map")!.GetComponent<Quaddle.Play.ParseForScreenShot>()!;
                        var map = LevelJson.DecodeMap(w.Run.getJsonMap(1));
                        // Reported rather than thrown, and not tried again, as frame 5 comes only
                        // once.
                        if (map is null)
                        {
                            report("thumbnail no level 1");
                            return;
                        }

                        var pic = renderer.parse(map).picture!;
                        var path = Path.Combine(Path.GetTempPath(), $"quaddle-thumbnail-{Environment.ProcessId}.png");
                        Rendering.Png.Write(path, pic);
                        // The map is printed beside the file path so that a test can compare the
                        // picture with the level it should show.
                        report($"thumbnail {pic.Width}x{pic.Height} placeholder={pic.IsPlaceholder} map={LevelJson.Encode(map)} file={path}");
                    }
                };
                return true;
            case "thumbs":
                build = w =>
                {
                    // The library is filled before the menu is built, so the 50 levels are already
                    // there when Build runs.
                    ThumbnailProbe.FillLibrary(w.Run, 50);
                    MainMenuScene.Build(w);
                };
                // EveryFrame is called once, here; the function it returns is what runs in each
                // frame.
                everyFrame = ThumbnailProbe.EveryFrame(report);
                return true;
            case "hint":
                // level 1 in play; once the block is down the Hint control is pressed
                build = PlayLevel1;
                everyFrame = (w, frame) =>
                {
                    // Counts frames, not time: 170 frames take about 2.8 seconds at 60 a second,
                    // but only about 1.2 at 144. If the block's arrival takes longer, this number
                    // has to grow.
                    if (frame == 170)
                    {
                        w.Find("Canvas")!.GetComponent<Quaddle.Play.Hint>()!.Show();
                    }
                };
                return true;
            case "complete":
                // the level-complete panel of level 1 as a win in its par shows it
                build = PlayLevel1;
                everyFrame = (w, frame) =>
                {
                    if (frame == 170)
                    {
                        var panel = w.Find("Canvas")!.FindChild("lvlCompleted")!;
                        // No game is won here: the panel is filled in by hand and shown last, once
                        // its text and mark are ready. The two equal 8s match a win in par.
                        panel.FindChild("movesTxt")!.GetComponent<UiText>()!.text = Quaddle.Play.Fall.MovesLine(w.Run.Player.play, 8, 8);
                        panel.FindChild("parMark")!.SetActive(true);
                        panel.SetActive(true);
                    }
                };
                return true;
            case "noway":
                // level 1 with the panel a hint shows where the goal cannot be reached
                build = PlayLevel1;
                everyFrame = (w, frame) =>
                {
                    if (frame == 170)
                    {
                        // Opens the panel directly instead of calling Show as the "hint" scene
                        // does, so no level with an unreachable goal is needed.
                        w.Find("Canvas")!.GetComponent<Quaddle.Play.Hint>()!.noWayPanel!.SetActive(true);
                    }
                };
                return true;
            case "levels":
                // the level select with levels 1 and 3 won in par
                build = w =>
                {
                    w.Run.Settings.SetInt(Globals.Keys.achievement, 6);
                    // Levels 1 and 3 get the par key and level 2 does not, so marked and unmarked
                    // entries can be compared side by side.
                    w.Run.Settings.SetInt(Quaddle.Play.Fall.ParWonKey(1), 1);
                    w.Run.Settings.SetInt(Quaddle.Play.Fall.ParWonKey(3), 1);
                    MainMenuScene.Build(w);
                };
                everyFrame = (w, frame) =>
                {
                    if (frame == 5)
                    {
                        w.Find("Canvas")!.FindChild("levelSelect")!.SetActive(true);
                    }
                };
                return true;
            default:
                return false;
        }
    }

    private static void PlayLevel1(World w)
    {
        // The level number, its map and the play context must all name the same level and be in
        // place before DraftScene.Build. To show another level, change all three.
        w.Run.Settings.SetInt(Globals.Keys.lvlToLoad, 1);
        w.Run.Settings.SetString(Globals.Keys.jslvl, w.Run.getJsonMap(1));
        w.Run.Player.play = PlayContext.BuiltIn(1);
        DraftScene.Build(w);
    }

    /// <summary>An L × W field laid out as a level is: cell (x, y) at (x, 0, y), the camera where a level puts it.</summary>
    public static void Grid(World w, int l, int wd)
    {
        w.Orientation = ScreenOrientation.Landscape;
        // Two materials are shared by the whole floor, so even a 256 × 256 grid creates no
        // material per tile.
        var floor = new Material("Normal", TileColor);
        var alt = new Material("Fragile", new Color(0.95f, 0.75f, 0.3f));
        var map = w.Create("Map");
        for (var x = 0; x < l; x++)
        {
            for (var z = 0; z < wd; z++)
            {
                var t = w.Create($"({x}, {z})", map);
                t.tag = "Floor";
                t.transform.position = new Vector3(x, 0, z);
                var r = t.AddComponent<MeshRenderer>();
                r.mesh = MeshKind.Tile;
                // A fixed pattern, so every run draws the same field: about one tile in eleven
                // gets the second material, for example (0, 0) with 0 and (1, 5) with 22.
                r.material = (x * 7 + z * 3) % 11 == 0 ? alt : floor;
            }
        }

        var plates = new[] { MeshKind.LightPlate, MeshKind.HeavyPlate, MeshKind.SplitPlate };
        // The plates stand side by side in the last row; the test against l keeps them on the
        // field, so a field of length 2 gets only the first two.
        for (var i = 0; i < plates.Length && i < l; i++)
        {
            var p = w.Create("plate" + i, map);
            p.transform.position = new Vector3(i, 0, wd - 1);
            var r = p.AddComponent<MeshRenderer>();
            r.mesh = plates[i];
            r.material = new Material("Switch", new Color(0.85f, 0.85f, 0.9f));
        }

        var block = w.Create("Block");
        block.tag = "Block";
        // Integer division puts the block on a whole cell near the middle: a 6 × 4 field gives (3,
        // 2) and a 3 × 3 field gives (1, 1).
        block.transform.position = new Vector3(l / 2, 1, wd / 2);
        block.transform.localScale = new Vector3(1, 2, 1);
        var br = block.AddComponent<MeshRenderer>();
        br.mesh = MeshKind.Box;
        br.material = new Material("Block", BlockColor);

        var marker = w.Create("index");
        marker.transform.position = new Vector3(l / 2, 2.6f, wd / 2);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Marker;
        mr.material = new Material("Marker", new Color(1f, 0.9f, 0.2f)) { emission = 0.3f };

        var cam = w.Create("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        // Stands beyond the far x end and rises with the length: a 6 × 4 field gives (9, 12.1, 3).
        cam.transform.position = new Vector3(l + 3, 10 + (l * 0.35f), (wd / 2) + 1);
        // Looks back along x and down at 45 degrees. The second vector is the up direction and is
        // at right angles to the first; change them together.
        cam.transform.rotation = Look.Rotation(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0));
        c.fieldOfView = 60;
        // Must use the same l and wd as the tiles, because LayoutReport derives the field's place
        // on screen from this box.
        c.framedField = Quaddle.Play.ParseMap.FieldBox(l, wd, rim: false);
    }

    private static void ClickProbe(World w, Action<string> report)
    {
        Grid(w, 3, 3);
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<RectTransform>().Stretch();
        var button = w.Create("probeButton", canvas);
        // Centred on the canvas with no offset, so a click in the middle of the window hits it at
        // any window size.
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var image = button.AddComponent<UiImage>();
        image.color = new Color(0.25f, 0.45f, 0.95f);
        var b = button.AddComponent<UiButton>();
        var label = w.Create("label", button);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<UiText>();
        text.text = "Press me";
        text.fontSize = 64;
        // The press shows in three ways: the label and the colour change for a screenshot, and the
        // reported line gives the frame. Each further click reports again.
        b.onClick.AddListener(() =>
        {
            text.text = "Pressed";
            image.color = new Color(0.2f, 0.8f, 0.3f);
            report("clicked frame=" + w.Time.frameCount);
        });
    }
}
