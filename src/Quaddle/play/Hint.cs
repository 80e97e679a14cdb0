using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Input;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Solver;

namespace Quaddle.Play;

/// <summary>
/// The Hint control and the H key: shows, as an arrow over the block (or over the cube that should move), the next
/// roll of a fewest-moves way to the goal from where the field stands now. The move is not made for the player.
/// While a roll, a fall or a landing runs the hint waits for the field to rest. When a level's field is first built,
/// a table of every state it can reach and its moves to the goal is worked out off the main thread; a hint then
/// looks its answer up there, or searches from the field's state while the table is not ready (or the level is too
/// large for one). Both run off the main thread and answer through the main-thread queue, so no frame waits.
/// </summary>
public sealed class Hint : Behaviour
{
    public RollSettle settle = null!;

    /// <summary>The Hint control on the HUD.</summary>
    public GameObject? button;

    /// <summary>The arrow shown over the body; cloned for each hint.</summary>
    public GameObject? arrowTemplate;

    /// <summary>The panel saying there is no way to the goal from here, with Retry.</summary>
    public GameObject? noWayPanel;

    /// <summary>A short line shown with the arrow when the other cube should move: "Switch cube first".</summary>
    public UiText? note;

    /// <summary>Builds the level again from its start (Retry on the no-way panel).</summary>
    public Action? retry;

    /// <summary>Seconds the arrow stays up.</summary>
    public float showSeconds = 1.6f;

    public const string NoWayText = "No way to the goal from here — Retry";

    /// <summary>The arrow shown now, if any.</summary>
    public GameObject? Arrow { get; private set; }

    /// <summary>The direction the last hint pointed and whether it asked to pass control first.</summary>
    public (Dir Roll, bool PassFirst)? Last { get; private set; }

    /// <summary>A hint was asked for and has not been answered yet.</summary>
    public bool Waiting => _wanted;

    private bool _wanted;
    private int _inFlight;
    private int _serial;
    private Map? _levelOf;
    private string _levelText = "";

    /// <summary>The level's table of ways, once built off the main thread; until then each hint searches.</summary>
    private HintTable? _table;

    /// <summary>The field that was won: no hints for it until another is built.</summary>
    private Map? _wonOn;
    private GridLevel? _level;

    /// <summary>The move count when the no-way panel was shown.</summary>
    private int _movesAtNoWay;

    public override void Update()
    {
        Prepare();
        if (World.Input.GetKeyDown(Key.H))
        {
            Show();
        }

        // the arrow belongs to the field at rest: the next roll takes it away
        if (Arrow is not null && !settle.Gate.Accepting)
        {
            RemoveArrow();
        }

        // so does the no-way panel: a roll made behind it, or a new start, leaves it out of date
        if (noWayPanel is { activeSelf: true } && settle.moves != _movesAtNoWay)
        {
            noWayPanel.SetActive(false);
        }

        if (_wanted && _inFlight == 0)
        {
            Ask();
        }
    }

    /// <summary>The hint's one entry point (the control, the H key, a gamepad button).</summary>
    public void Show()
    {
        // no hint where its control is hidden (the editor while editing) or over the no-way panel
        if (button is { activeInHierarchy: false } || noWayPanel is { activeSelf: true } || (_wonOn is not null && ReferenceEquals(_wonOn, settle.Map.GetComponent<ParseMap>()?.current)))
        {
            return;
        }

        _wanted = true;
        if (_inFlight == 0)
        {
            Ask();
        }
    }

    /// <summary>A field built from another level than before gets its model, and its table is built in the background.</summary>
    private void Prepare()
    {
        var map = settle.Map.GetComponent<ParseMap>()?.current;
        if (map is null || ReferenceEquals(map, _levelOf))
        {
            return;
        }

        _levelOf = map;
        var text = LevelJson.Encode(map);
        if (text == _levelText)
        {
            return; // the same level rebuilt after a fall or a retry
        }

        _levelText = text;
        _table = null;
        _level = GridLevel.From(map, out var why);
        if (_level is null)
        {
            World.Run.Log.LogInformation("no hint: {Reason}", why);
            return;
        }

        var g = _level;
        HintTable.Ensure(map, g, World.Run.Searches, built =>
        {
            if (ReferenceEquals(_level, g))
            {
                _table = built;
            }
        });
    }

    private void Ask()
    {
        Prepare();
        if (settle.Map.GetComponent<ParseMap>()?.current is null)
        {
            _wanted = false;
            return;
        }

        if (_level is null)
        {
            _wanted = false;
            Toast("No hint for this level: it has more switch-controlled tiles than the solver can follow.");
            return;
        }

        if (FieldState.Read(_level, settle) is not { } now)
        {
            return; // something still moves; asked again next frame
        }

        var id = ++_serial;
        _inFlight = id;
        var g = _level;
        var known = _table;
        var reply = SolverWork.MainThread(World.Run);
        var log = World.Run.Log;
        var searches = World.Run.Searches;
        searches.Background(() =>
        {
            HintMove? answer;
            try
            {
                answer = known?.Next(now.State, now.Control) ?? HintMove.Search(g, now.State, now.Control, searches.Limits);
            }
            catch (Exception e)
            {
                // a worker's fault would go unseen; it is logged, and the hint gives up on this request
                log.LogError(e, "hint search failed");
                answer = null;
            }

            reply(() => Answered(id, g, now, answer));
        });
    }

    private void Answered(int id, GridLevel g, (ulong State, int Control) asked, HintMove? answer)
    {
        if (id != _inFlight || !gameObject.Exists)
        {
            return;
        }

        _inFlight = 0;
        // the player may have moved while the search ran: the answer must be for the field as it is
        if (!ReferenceEquals(g, _level) || FieldState.Read(g, settle) != asked)
        {
            return; // still wanted: Update asks again
        }

        _wanted = false;
        if (answer is null)
        {
            Toast("This level is too large for a hint from here.");
        }
        else if (!answer.Winnable)
        {
            Last = null;
            _movesAtNoWay = settle.moves;
            noWayPanel?.SetActive(true);
        }
        else
        {
            Point(answer);
        }
    }

    private void Point(HintMove move)
    {
        var roll = move.Roll;
        var passFirst = move.PassFirst;
        Last = (roll, passFirst);
        var body = settle.Gate.inControl!;
        if (passFirst)
        {
            body = body == settle.Cube0 ? settle.Cube1 : settle.Cube0;
        }

        RemoveArrow();
        Say(passFirst ? "Switch cube first" : "");
        if (arrowTemplate is null)
        {
            return;
        }

        var cells = body.Cells;
        var x = (float)cells.Average(c => c.X);
        var z = (float)cells.Average(c => c.Y);
        var top = body.Standing && !body.isCube ? 2.8f : 1.8f;
        Arrow = World.Clone(arrowTemplate, new Vector3(x, top, z), Rotation(roll));
        Arrow.name = "hintArrow";
        Arrow.SetActive(true);
        StartCoroutine(TakeDown(Arrow));
    }

    /// <summary>The arrow's turn: its mesh points along +x; up is −x, down +x, left −z, right +z.</summary>
    public static Quaternion Rotation(Dir d) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, d switch
    {
        Dir.Up => MathF.PI,
        Dir.Down => 0,
        Dir.Left => MathF.PI / 2,
        _ => -MathF.PI / 2,
    });

    private IEnumerator TakeDown(GameObject arrow)
    {
        yield return Wait.Seconds(showSeconds);
        if (Arrow == arrow)
        {
            RemoveArrow();
        }
    }

    private void RemoveArrow()
    {
        if (Arrow is not null)
        {
            World.Destroy(Arrow);
            Arrow = null;
        }

        if (note is not null && note.text == "Switch cube first")
        {
            Say("");
        }
    }

    private void Toast(string text) => World.MainCamera?.gameObject.GetComponent<Globals>()?.showToast(text, 3);

    private void Say(string text)
    {
        if (note is null)
        {
            return;
        }

        note.text = text;
        note.gameObject.SetActive(text.Length > 0);
    }

    /// <summary>The level is won: a hint still asked for is dropped rather than shown on the next level.</summary>
    public void Cancel()
    {
        _wonOn = settle.Map.GetComponent<ParseMap>()?.current;
        _wanted = false;
        _inFlight = 0;
        RemoveArrow();
    }

    /// <summary>Retry on the no-way panel: the level starts again.</summary>
    public void Retry()
    {
        noWayPanel?.SetActive(false);
        _wanted = false;
        retry?.Invoke();
    }

    public void CloseNoWay() => noWayPanel?.SetActive(false);
}
