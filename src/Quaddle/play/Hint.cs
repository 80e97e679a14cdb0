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
/// While a roll, a fall or a landing runs the hint waits for the field to rest; the search runs off the main
/// thread and its answer comes back through the main-thread queue, so no frame waits for it.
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
    public bool Waiting => wanted;

    private bool wanted;
    private int inFlight;
    private int serial;
    private Map? levelOf;

    /// <summary>The field that was won: no hints for it until another is built.</summary>
    private Map? wonOn;
    private GridLevel? level;

    public override void Update()
    {
        if (World.Input.GetKeyDown(Key.H))
        {
            Show();
        }

        // the arrow belongs to the field at rest: the next roll takes it away
        if (Arrow is not null && !settle.Gate.Accepting)
        {
            RemoveArrow();
        }

        if (wanted && inFlight == 0)
        {
            Ask();
        }
    }

    /// <summary>The hint's one entry point (the control, the H key, a gamepad button).</summary>
    public void Show()
    {
        if (noWayPanel is { activeSelf: true } || (wonOn is not null && ReferenceEquals(wonOn, settle.Map.GetComponent<ParseMap>()?.current)))
        {
            return;
        }

        wanted = true;
        if (inFlight == 0)
        {
            Ask();
        }
    }

    private void Ask()
    {
        var map = settle.Map.GetComponent<ParseMap>()?.current;
        if (map is null)
        {
            wanted = false;
            return;
        }

        if (!ReferenceEquals(map, levelOf))
        {
            levelOf = map;
            level = GridLevel.From(map, out var why);
            if (level is null)
            {
                Platform.Log.LogInformation("no hint: {Reason}", why);
            }
        }

        if (level is null)
        {
            wanted = false;
            Toast("No hint for this level: it has more switch-controlled tiles than the solver can follow.");
            return;
        }

        if (FieldState.Read(level, settle) is not { } now)
        {
            return; // something still moves; asked again next frame
        }

        var id = ++serial;
        inFlight = id;
        var g = level;
        var reply = SolverWork.MainThread();
        var log = Platform.Log;
        SolverWork.Background(() =>
        {
            SolveResult answer;
            try
            {
                answer = new BfsSolver(g).SolveFrom(now.State, now.Control);
            }
            catch (Exception e)
            {
                // a worker's fault would go unseen; it is logged, and the hint gives up on this request
                log.LogError(e, "hint search failed");
                answer = new SolveResult(SolveStatus.LimitReached, 0, "", 0);
            }

            reply(() => Answered(id, g, now, answer));
        });
    }

    private void Answered(int id, GridLevel g, (ulong State, int Control) asked, SolveResult answer)
    {
        if (id != inFlight || !gameObject.Exists)
        {
            return;
        }

        inFlight = 0;
        // the player may have moved while the search ran: the answer must be for the field as it is
        if (!ReferenceEquals(g, level) || FieldState.Read(g, settle) != asked)
        {
            return; // still wanted: Update asks again
        }

        wanted = false;
        switch (answer.Status)
        {
            case SolveStatus.Solved when answer.Sequence.Length > 0:
                Point(answer.Sequence);
                break;
            case SolveStatus.LimitReached:
                Toast("This level is too large for a hint from here.");
                break;
            default:
                Last = null;
                noWayPanel?.SetActive(true);
                break;
        }
    }

    private void Point(string sequence)
    {
        var passFirst = sequence[0] == 'S';
        var roll = sequence.TrimStart('S')[0] switch
        {
            'U' => Dir.Up,
            'D' => Dir.Down,
            'L' => Dir.Left,
            _ => Dir.Right,
        };
        Last = (roll, passFirst);
        var body = settle.Gate.inControl!;
        if (passFirst)
        {
            body = body == settle.Cube0 ? settle.Cube1 : settle.Cube0;
        }

        Say(passFirst ? "Switch cube first" : "");
        RemoveArrow();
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
        wonOn = settle.Map.GetComponent<ParseMap>()?.current;
        wanted = false;
        inFlight = 0;
        RemoveArrow();
    }

    /// <summary>Retry on the no-way panel: the level starts again.</summary>
    public void Retry()
    {
        noWayPanel?.SetActive(false);
        wanted = false;
        retry?.Invoke();
    }

    public void CloseNoWay() => noWayPanel?.SetActive(false);
}
