using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Input;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>One cube of a split block: rolls like the block while it has control and joins the other cube when they meet.</summary>
public sealed class DivideMovement : Behaviour
{
    public Transform Left = null!;
    public Transform Right = null!;
    public Transform Top = null!;
    public Transform Bottom = null!;
    public GameObject Block = null!;
    public float speed = 0.01f;
    public int step = 9;
    public bool firstTime = true;
    public Vector2 vectorKherya = SwipeReader.vectorKherya;
    public string name = "";
    public AudioSource? m_MyAudioSource;
    public bool m_Play = true;
    public GameObject? lvlcompleted;
    public GameObject? pause;

    /// <summary>Set when the body drops off the field: a roll still running then gives no input back.</summary>
    internal bool dropped;

    public static Vector2 firstPressPos;
    public static Vector2 secondPressPos;
    public static Vector2 currentSwipe;

    public override void Start() => name = gameObject.name;

    public override void OnEnable()
    {
        Globals.isUp = false;
        Left.position = transform.GetChild(1).position;
        Right.position = Left.position;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // a cube may be dropped onto the goal too: it rests there like on any tile (only the block sinks into it)
        if (!firstTime || !(collision.gameObject.CompareTag("Floor") || collision.gameObject.CompareTag("Hole")))
        {
            return;
        }

        Platform.Log.LogDebug("{Cube} landed", gameObject.name);
        Landing.RestOn(gameObject, collision.gameObject);
        firstTime = false;
        Left.position = transform.GetChild(1).position;
        Right.position = Left.position;
        Globals.input = true;
    }

    public override void Update()
    {
        if (Globals.input && SwipeReader.Ask(World, ref firstPressPos, ref secondPressPos, ref currentSwipe, lvlcompleted, pause, minLength: 10) is { } roll)
        {
            Begin(roll);
        }
    }

    public void Swipe()
    {
        if (SwipeReader.FinishedSwipe(World, ref firstPressPos, ref secondPressPos, ref currentSwipe, lvlcompleted, pause, minLength: 10) is { } roll)
        {
            Begin(roll);
        }
    }

    private void Begin(Roll roll)
    {
        removeIndex();
        playMoveSound();
        StartCoroutine(roll switch
        {
            Roll.Up => MoveUp(),
            Roll.Down => MoveDown(),
            Roll.Left => MoveLeft(),
            _ => MoveRight(),
        });
        Globals.input = false;
    }

    private IEnumerator MoveUp() => RollAbout(Roll.Up);

    private IEnumerator MoveDown() => RollAbout(Roll.Down);

    private IEnumerator MoveRight() => RollAbout(Roll.Right);

    private IEnumerator MoveLeft() => RollAbout(Roll.Left);

    private IEnumerator RollAbout(Roll roll)
    {
        // the roll ends with its last turn, before physics sees the cube there: a cube that joins the other
        // never touches its new cell, so only the joined block presses what lies under it, whatever the frame
        yield return Rolls.Turns(Block, roll, Left, Right, step, speed, waitAfterLastTurn: false);
        switchLekhra();
    }

    private void switchLekhra()
    {
        Rolls.OrderHalves(Top, Bottom);
        Rolls.PlaceRigs(Globals.isUp, transform, Left, Right);

        if (dropped)
        {
            return;
        }

        // a join hands over to the block, which gives moves back itself
        if (!checkOtherPart())
        {
            StartCoroutine(Rolls.InputAfterNextStep(World, () => !dropped));
        }
    }

    /// <summary>Joins the cubes into a lying block when this cube ends next to the other one.</summary>
    private bool checkOtherPart()
    {
        var otherName = name == "DBlock1" ? "DBlock" : "DBlock1";
        var other = World.Find(otherName);
        var blockObject = World.Find("Block") ?? World.FindIncludingInactive("Block");
        if (other is null || blockObject is null)
        {
            return false;
        }

        var p = transform.position;
        var q = other.transform.position;
        var b = blockObject.transform.position.Y;
        var movement = blockObject.GetComponent<Movement>()!;
        (Vector3 At, Action Tip)? join = null;
        if (Vector3.Distance(q, p + new Vector3(-1, 0, 0)) <= 0.1f)
        {
            join = (new Vector3(p.X + 1, b, p.Z), movement.instantMoveUp);
        }
        else if (Vector3.Distance(q, p + new Vector3(1, 0, 0)) <= 0.1f)
        {
            join = (new Vector3(p.X - 1, b, p.Z), movement.instantMoveDown);
        }
        else if (Vector3.Distance(q, p + new Vector3(0, 0, -1)) <= 0.1f)
        {
            join = (new Vector3(p.X, b, p.Z + 1), movement.instantMoveLeft);
        }
        else if (Vector3.Distance(q, p + new Vector3(0, 0, 1)) <= 0.1f)
        {
            join = (new Vector3(p.X, b, p.Z - 1), movement.instantMoveRight);
        }

        if (join is not { } j)
        {
            return false;
        }

        Platform.Log.LogDebug("cubes join at {At}", j.At);
        blockObject.transform.position = j.At;
        Left.position = blockObject.transform.GetChild(1).position;
        Right.position = Left.position;
        removeCubes(other);
        movement.enabled = true;
        j.Tip();
        return true;
    }

    private void removeCubes(GameObject other)
    {
        var otherMove = other.GetComponent<DivideMovement>()!;
        enabled = false;
        otherMove.enabled = false;
        gameObject.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);
        other.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);
        transform.position += new Vector3(999, 0, 0);
        other.transform.position += new Vector3(995, 0, 0);
        firstTime = true;
        otherMove.firstTime = true;
        World.Find("Canvas")?.FindChild("SWIPE")?.SetActive(false);
    }

    internal void removeIndex()
    {
        Globals.indexAnime = false;
        World.Destroy(World.Find("index"));
    }

    private void playMoveSound()
    {
        if (m_Play)
        {
            m_MyAudioSource?.Play();
        }
    }
}
