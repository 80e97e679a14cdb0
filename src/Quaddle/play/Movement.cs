using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Input;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>The rolling block: reads keys and swipes, tips the block over a bottom edge, works out how it lies.</summary>
public sealed class Movement : Behaviour
{
    public Transform Left = null!;
    public Transform Right = null!;
    public Transform Top = null!;
    public Transform Bottom = null!;
    public GameObject Block = null!;
    public float speed = 0.01f;
    public int step = 9;
    public bool firstTime = true;
    public AudioSource? m_MyAudioSource;
    public bool m_Play = true;
    public GameObject? lvlcompleted;
    public GameObject? pause;
    public Vector2 vectorKherya = SwipeReader.vectorKherya;

    /// <summary>Set when the body drops off the field: a roll still running then gives no input back.</summary>
    internal bool dropped;

    public static Vector2 firstPressPos;
    public static Vector2 secondPressPos;
    public static Vector2 currentSwipe;

    /// <summary>Until then a roll that ends gives no input back: a goal or fragile tile is about to decide.</summary>
    internal double holdInputUntil;

    public override void Update()
    {
        if (Globals.input && SwipeReader.Ask(World, ref firstPressPos, ref secondPressPos, ref currentSwipe, lvlcompleted, pause, minLength: 0) is { } roll)
        {
            Begin(roll);
        }
    }

    public void Swipe()
    {
        if (SwipeReader.FinishedSwipe(World, ref firstPressPos, ref secondPressPos, ref currentSwipe, lvlcompleted, pause, minLength: 0) is { } roll)
        {
            Begin(roll);
        }
    }

    private void Begin(Roll roll)
    {
        playMoveSound();
        Globals.input = false;
        StartCoroutine(roll switch
        {
            Roll.Up => MoveUp(),
            Roll.Down => MoveDown(),
            Roll.Left => MoveLeft(),
            _ => MoveRight(),
        });
    }

    private IEnumerator MoveUp()
    {
        Platform.Log.LogDebug("MoveUp pivot {Pivot}", Left.GetChild(0).gameObject.name);
        return RollAbout(Roll.Up);
    }

    private IEnumerator MoveDown() => RollAbout(Roll.Down);

    private IEnumerator MoveRight() => RollAbout(Roll.Right);

    private IEnumerator MoveLeft() => RollAbout(Roll.Left);

    private IEnumerator RollAbout(Roll roll)
    {
        yield return Rolls.Turns(Block, roll, Left, Right, step, speed, waitAfterLastTurn: true);
        switchLekhra();
    }

    public void instantMoveUp() => Instant(Roll.Up);

    public void instantMoveDown() => Instant(Roll.Down);

    public void instantMoveRight() => Instant(Roll.Right);

    public void instantMoveLeft() => Instant(Roll.Left);

    private void Instant(Roll roll)
    {
        var (pivot, axis) = Rolls.Of(roll, Left, Right);
        Block.GetComponent<Rigidbody>()!.AddConstraint(RigidbodyConstraints.FreezePositionY);
        Block.transform.RotateAround(pivot(), axis, 90);
        switchLekhra();
    }

    /// <summary>End of a roll: order the halves, note whether the block stands, place the rigs, accept moves.</summary>
    private void switchLekhra()
    {
        var d = Rolls.OrderHalves(Top, Bottom);
        Globals.isUp = d.Y > 0.01f || d.Y < -0.01f;
        Rolls.PlaceRigs(Globals.isUp, Block.transform, Left, Right);

        if (!dropped)
        {
            Globals.input = false;
            // a goal or fragile tile touched then decides about input itself, 0.11 s later
            StartCoroutine(Rolls.InputAfterNextStep(World, () => !dropped && World.Time.time >= holdInputUntil));
        }
    }

    private void playMoveSound() => Sounds.PlayOrStop(m_MyAudioSource, m_Play);

    public override void OnCollisionEnter(Collision collision)
    {
        if (!firstTime || !collision.gameObject.CompareTag("Floor"))
        {
            return;
        }

        if (PlayContext.Current.IsTestPlay)
        {
            var canvas = World.Find("Canvas");
            canvas?.FindChild("complete")?.SetActive(false);
            canvas?.FindChild("cancel")?.SetActive(true);
        }

        Platform.Log.LogDebug("block landed on {Tile}", collision.gameObject.name);
        Landing.RestOn(gameObject, collision.gameObject);
        firstTime = false;
        Globals.input = true;
        Globals.moves = 0;
        Left.position = transform.GetChild(1).position;
        Right.position = Left.position;
    }
}
