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

namespace Quaddle.Play;

/// <summary>What a floor tile does to the block on it: let it drop, give way, or swallow it at the goal.</summary>
public sealed class Fall : Behaviour
{
    public bool isHole;
    public bool isFragile;
    public bool isEmpty;
    public AudioSource? m_MyAudioSource;
    public bool m_Play = true;

    public static Random random = new();

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Block"))
        {
            return;
        }

        var t = collision.transform;
        if ((isHole || isFragile) && t.gameObject.GetComponent<Movement>() is { } rolling)
        {
            // touched in a roll's last turn: the roll's end must not hand input back before the check below
            rolling.holdInputUntil = World.Time.time + 0.11;
        }

        if (isHole)
        {
            Platform.Log.LogDebug("block on the goal");
            Globals.input = false;
            StartCoroutine(hole(t));
        }
        else if (isFragile)
        {
            Platform.Log.LogDebug("block on a fragile tile");
            Globals.input = false;
            StartCoroutine(fragile(t));
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        Platform.Log.LogDebug("trigger entered on {Tile} by {Other}", gameObject.name, other.gameObject.name);
        if (!isEmpty)
        {
            return;
        }

        if (other.gameObject.CompareTag("Block"))
        {
            Globals.input = false;
            fall(other.transform);
        }
    }

    private float Gravity => World.Physics.gravity.Y;

    private void fall(Transform t)
    {
        MarkDropped(t.gameObject);
        var rb = t.gameObject.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        rb.useGravity = true;
        rb.velocity += new Vector3(0, 4 * Gravity, 0);
        StartCoroutine(finishAnimation());
        ResetField();
    }

    private IEnumerator fragile(Transform t)
    {
        yield return Wait.Seconds(0.11f);
        if (!Globals.isUp)
        {
            // a block already dropping off the field (tumbling onto this tile) gets no moves back
            if (!HasDropped(t.gameObject))
            {
                Globals.input = true;
            }

            yield break;
        }

        var own = gameObject.GetComponent<Rigidbody>()!;
        own.constraints = RigidbodyConstraints.FreezeRotation;
        own.useGravity = true;
        own.isKinematic = false;
        own.velocity += new Vector3(0, 1.5f * Gravity, 0);
        gameObject.GetComponent<BoxCollider>()!.isTrigger = true;

        MarkDropped(t.gameObject);
        var rb = t.gameObject.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.None;
        rb.velocity += new Vector3(0, 1.5f * Gravity, 0);
        StartCoroutine(finishAnimation());
        ResetField();
    }

    private IEnumerator hole(Transform t)
    {
        yield return Wait.Seconds(0.11f);
        if (!Globals.isUp)
        {
            // a block already dropping off the field (tumbling onto this tile) gets no moves back
            if (!HasDropped(t.gameObject))
            {
                Globals.input = true;
            }

            yield break;
        }

        Platform.Log.LogInformation("goal reached: {Context}", PlayContext.Current);
        t.gameObject.GetComponent<Rigidbody>()?.RemoveConstraint(RigidbodyConstraints.FreezePositionY);
        playMoveSound();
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
        Won();
    }

    private void Won()
    {
        var canvas = World.Find("Canvas");
        var context = PlayContext.Current;
        var panel = canvas?.FindChild(context.CompletePanelName);
        var online = OnlineServices.Find(World);
        if (context.IsOnline)
        {
            online?.incField("won");
        }

        if (context.IsTestPlay)
        {
            canvas?.FindChild("save")?.SetActive(false);
            canvas?.FindChild("cancel")?.SetActive(false);
        }

        var movesTxt = panel?.FindChild("movesTxt")?.GetComponent<UiText>();
        if (movesTxt is not null)
        {
            movesTxt.text = string.Format(CultureInfo.InvariantCulture, "in {0} moves", Globals.moves);
        }

        Globals.input = false;
        panel?.SetActive(true);
        if (!context.IsBuiltIn)
        {
            return;
        }

        var s = Platform.Settings;
        var next = context.Level + 1;
        s.SetInt(Globals.Keys.achievement, Math.Max(s.GetInt(Globals.Keys.achievement, Globals.Absent.achievement), next));
        online?.incPow();
    }

    private static bool HasDropped(GameObject body) =>
        body.GetComponent<Movement>() is { dropped: true } || body.GetComponent<DivideMovement>() is { dropped: true };

    private static void MarkDropped(GameObject body)
    {
        if (body.GetComponent<Movement>() is { } m)
        {
            m.dropped = true;
        }

        if (body.GetComponent<DivideMovement>() is { } d)
        {
            d.dropped = true;
        }
    }

    private void ResetField() => World.Find("/Map")?.GetComponent<MapFunc>()?.destroyL7za9();

    /// <summary>After a fall or a break, everything on the field flies up out of view.</summary>
    private IEnumerator finishAnimation()
    {
        Globals.input = false;
        World.Find("Canvas")?.FindChild("SWIPE")?.SetActive(false);
        var d0 = World.Find("DBlock");
        var d1 = World.Find("DBlock1");
        if (d0?.GetComponent<DivideMovement>() is { enabled: true } && d1 is not null)
        {
            StartCoroutine(translateAnim(d1.transform));
        }
        else if (d1?.GetComponent<DivideMovement>() is { enabled: true } && d0 is not null)
        {
            StartCoroutine(translateAnim(d0.transform));
        }

        yield return Wait.Seconds(0.5f);
        var map = World.Find("/Map");
        if (map is null)
        {
            yield break;
        }

        foreach (var child in map.Children.ToList())
        {
            if (!MapFunc.IsEditorObject(child))
            {
                StartCoroutine(translateAnim(child.transform));
            }
        }
    }

    private IEnumerator translateAnim(Transform t) => flyUp(t, random);

    /// <summary>Raises one object out of view at a pace of its own; the split cubes are parked far away at the top.</summary>
    internal static IEnumerator flyUp(Transform t, Random random)
    {
        var w = 0.01f + (float)(random.NextDouble() * 0.04);
        while (t.gameObject.Exists && MathF.Abs(t.position.Y) <= 30)
        {
            t.position += new Vector3(0, 0.5f, 0);
            yield return Wait.Seconds(w);
        }

        if (t.gameObject.Exists && t.gameObject.name is "DBlock" or "DBlock1")
        {
            t.position = new Vector3(9999, 90, 0);
        }
    }

    private void playMoveSound() => Sounds.PlayOrStop(m_MyAudioSource, m_Play);
}
