using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Solver;

namespace Quaddle.Play;

/// <summary>What a floor tile does to the block on it: let it drop, give way, or swallow it at the goal.</summary>
public sealed class Fall : Behaviour
{
    public bool isGoal;
    public bool isFragile;
    public bool isEmpty;
    public AudioSource? sound;
    public bool soundOn = true;

    /// <summary>A body entering a passable tile drops through it at once, also in the middle of a roll.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        World.Run.Log.LogDebug("trigger entered on {Tile} by {Other}", gameObject.name, other.gameObject.name);
        if (isEmpty && other.gameObject.CompareTag("Block") && other.gameObject.GetComponent<RollingBody>() is { } body)
        {
            DropThrough(body);
        }
    }

    private float Gravity => World.Physics.gravity.Y;

    /// <summary>
    /// The push a fall starts with, in seconds of gravity: a small one, so that the drop stays in the picture for its
    /// first second (the framing keeps <see cref="Quaddle.Engine.Rendering.FieldFraming.FallDepth"/> below the field).
    /// </summary>
    internal const float FallKick = 0.05f;

    /// <summary>The body drops through this passable tile and the field is reset.</summary>
    internal void DropThrough(RollingBody body)
    {
        if (!EndPlay(body, fell: true))
        {
            return;
        }

        var rb = body.gameObject.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        rb.useGravity = true;
        rb.velocity += new Vector3(0, FallKick * Gravity, 0);
        StartCoroutine(flyAway(body));
        ResetField(body);
    }

    /// <summary>This fragile tile gives way under the standing block: both drop and the field is reset.</summary>
    internal void Break(RollingBody body)
    {
        if (!EndPlay(body, fell: true))
        {
            return;
        }

        World.Run.Log.LogDebug("block on a fragile tile");
        var own = gameObject.GetComponent<Rigidbody>()!;
        own.constraints = RigidbodyConstraints.FreezeRotation;
        own.useGravity = true;
        own.isKinematic = false;
        own.velocity += new Vector3(0, FallKick * Gravity, 0);
        gameObject.GetComponent<BoxCollider>()!.isTrigger = true;

        var rb = body.gameObject.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        rb.velocity += new Vector3(0, FallKick * Gravity, 0);
        StartCoroutine(flyAway(body));
        ResetField(body);
    }

    /// <summary>The goal takes the standing block: it sinks in, and the level is won.</summary>
    internal void Swallow(RollingBody body)
    {
        if (!EndPlay(body, fell: false))
        {
            return;
        }

        StartCoroutine(sink(body));
    }

    /// <summary>Marks the body as leaving play and closes moves, until the rebuild after a fall, for good after a win; false when it already left.</summary>
    private static bool EndPlay(RollingBody body, bool fell)
    {
        if (body.LeftPlay)
        {
            return false;
        }

        body.LeftPlay = true;
        if (fell)
        {
            body.settle.Gate.Fell();
        }
        else
        {
            body.settle.Gate.Close();
        }

        return true;
    }

    private IEnumerator sink(RollingBody body)
    {
        var t = body.transform;
        World.Run.Log.LogInformation("goal reached: {Context}", World.Run.Player.play);
        t.gameObject.GetComponent<Rigidbody>()?.RemoveConstraint(RigidbodyConstraints.FreezePositionY);
        playGoalSound();
        while (t.localScale.Y > 0)
        {
            t.localScale -= new Vector3(0, 0.1f, 0);
            t.position -= new Vector3(0, 0.05f, 0);
            if (t.localScale.Y <= 0)
            {
                t.localScale = new Vector3(1, 0, 1);
            }

            yield return Wait.Seconds(0.01f);
        }

        yield return Wait.Seconds(0.01f);
        Won(body.settle);
    }

    private void Won(RollSettle settle)
    {
        var controls = settle.Controls;
        controls.Hint?.Cancel();
        var context = World.Run.Player.play;
        var panel = controls.CompletePanels.GetValueOrDefault(context.CompletePanelName);
        var online = OnlineServices.Find(World);
        if (context.IsTestPlay)
        {
            controls.TestPlaySave?.SetActive(false);
            controls.TestPlayCancel?.SetActive(false);
        }

        var moves = settle.moves;
        var movesTxt = panel?.FindChild("movesTxt")?.GetComponent<UiText>();
        WinAnswer? verified = null;
        string? kept = null;
        int? shownPar = null;
        void Write(int? par)
        {
            shownPar = par;
            if (movesTxt is not { gameObject.Exists: true })
            {
                return;
            }

            par ??= verified?.Par;
            var record = verified?.Line() is { Length: > 0 } line ? "\n" + line : kept is not null ? "\n" + kept : "";
            movesTxt.text = MovesLine(context, moves, par) + record;
            Screens.EndPanelLines.ShowParMark(panel!, !context.IsTestPlay && par is { } p && moves <= p);
        }

        // the server's word on the win: what it earned shows beside the counter, the record on the panel
        PlayWins.Send(World.Run, online, context, settle.History.Moves.Moves, answer =>
        {
            verified = answer;
            Write(shownPar);
        }, line =>
        {
            kept = line;
            Write(shownPar);
        });

        var level = settle.Map.GetComponent<ParseMap>()?.current;
        var known = PlayPars.Of(World.Run, context, level);
        if (known is not null || level is null)
        {
            Write(known);
        }
        else
        {
            // a level opened moments ago may still be being solved: the line gets its par when the answer comes
            Write(null);
            PlayPars.Ensure(World.Run, level, par => Write(par is > 0 ? par : null));
        }

        panel?.SetActive(true);
        if (!context.IsBuiltIn)
        {
            return;
        }

        var s = World.Run.Settings;
        if (known is { } par && moves <= par)
        {
            s.SetInt(ParWonKey(context.Level), 1);
        }

        var next = context.Level + 1;
        s.SetInt(Globals.Keys.achievement, Math.Max(s.GetInt(Globals.Keys.achievement, Globals.Absent.achievement), next));
    }

    /// <summary>The settings key that marks built-in level n as won in its par.</summary>
    public static string ParWonKey(int n) => "parWon" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The moves line of a win: "in N moves — par P", and in the editor's test play "you: N, par: P".</summary>
    public static string MovesLine(PlayContext context, int moves, int? par)
    {
        var c = CultureInfo.InvariantCulture;
        if (context.IsTestPlay)
        {
            return par is { } p ? string.Format(c, "you: {0}, par: {1}", moves, p) : string.Format(c, "you: {0}", moves);
        }

        return par is { } q ? "in " + Globals.MovesText(moves) + string.Format(c, " — par {0}", q) : "in " + Globals.MovesText(moves);
    }

    private static void ResetField(RollingBody body) => body.settle.Map.GetComponent<FieldReset>()?.resetField();

    /// <summary>After a fall or a break, everything on the field flies up out of view.</summary>
    private IEnumerator flyAway(RollingBody body)
    {
        var settle = body.settle;
        settle.Controls.SwitchCube?.SetActive(false);
        // while split, the cube that was waiting flies away with the tiles
        if (settle.Gate.inControl == settle.Cube0)
        {
            StartCoroutine(flyUp(settle.Cube1.transform, World.Run.Random));
        }
        else if (settle.Gate.inControl == settle.Cube1)
        {
            StartCoroutine(flyUp(settle.Cube0.transform, World.Run.Random));
        }

        // the block drops alone for a moment, then the field flies apart
        yield return Wait.Seconds(FlyApartAfter);
        var map = settle.Map;
        foreach (var child in map.Children.ToList())
        {
            // a fragile tile that gave way keeps dropping with the block
            if (!FieldReset.IsEditorObject(child) && child.GetComponent<Rigidbody>() is not { isKinematic: false })
            {
                StartCoroutine(flyUp(child.transform, World.Run.Random));
            }
        }
    }


    /// <summary>The height a flight up ends at, out of the picture.</summary>
    internal const float FlyTop = 30.5f;

    /// <summary>Seconds from a fall to the field flying apart.</summary>
    internal const float FlyApartAfter = 0.15f;

    /// <summary>
    /// Raises one object out of view at a pace of its own (between 70 and 110 units a second of play time); the split
    /// cubes are parked far away at the top.
    /// </summary>
    internal static IEnumerator flyUp(Transform t, Random random)
    {
        var pace = 70f + (float)(random.NextDouble() * 40);
        while (t.gameObject.Exists && MathF.Abs(t.position.Y) <= 30)
        {
            yield return Wait.Frame;
            if (!t.gameObject.Exists)
            {
                yield break;
            }

            // what rises stops at one height, where the editor's cells hover over its test play
            var y = t.position.Y + (pace * (t.gameObject.World?.Time.deltaTime ?? 0));
            t.position = t.position with { Y = y > 30 ? FlyTop : y };
        }

        if (t.gameObject.Exists && t.gameObject.name is "DBlock" or "DBlock1")
        {
            t.position = new Vector3(9999, 90, 0);
        }
    }

    private void playGoalSound() => Sounds.PlayOrStop(sound, soundOn);
}
