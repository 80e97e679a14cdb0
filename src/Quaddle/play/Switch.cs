using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>A switch plate: raises, removes or toggles its linked tiles, or splits the standing block in two.</summary>
public sealed class Switch : Behaviour
{
    public SwitchStruct myStruct = null!;
    public GameObject? index;
    public Material? green;
    public Material? red;
    public Material[] materials = new Material[2];
    public int direction = 1;
    public float speed = 0.01f;
    public float step = 0.005f;
    public AudioSource? m_MyAudioSource;
    public bool m_Play = true;
    public bool pressed;

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Block"))
        {
            StartCoroutine(pressEffect());
        }
    }

    private IEnumerator pressEffect()
    {
        yield return Wait.Seconds(0.12f);
        if (myStruct.Heavy)
        {
            if (Globals.isUp)
            {
                switchPressed();
            }
        }
        else if (myStruct.Divide)
        {
            if (Globals.isUp)
            {
                dividePressed();
            }
        }
        else
        {
            switchPressed();
        }
    }

    private void switchPressed()
    {
        Platform.Log.LogDebug("switch pressed: {Switch}", myStruct);
        playSwitchSound();
        foreach (var c in myStruct.LinkedSquares)
        {
            var tile = World.Find("/Map/" + c);
            if (tile is null)
            {
                continue;
            }

            var trigger = tile.GetComponent<BoxCollider>()!.isTrigger;
            if (myStruct.Once)
            {
                StartCoroutine(switchAnim(tile, trigger, true));
            }
            else if (myStruct.Alternate)
            {
                StartCoroutine(switchAnim(tile, trigger, false));
            }
            else
            {
                StartCoroutine(switchAnim(tile, myStruct.Activate, false));
            }
        }
    }

    /// <summary>Changes one tile at once and flashes it; its look settles 0.2 s later.</summary>
    private IEnumerator switchAnim(GameObject tile, bool cnd, bool once)
    {
        var col = tile.GetComponent<BoxCollider>()!;
        var look = tile.GetComponent<MeshRenderer>()!;
        var fall = tile.GetComponent<Fall>()!;
        if (once && pressed)
        {
            look.material = col.isTrigger ? red : green;
        }
        else if (once && myStruct.Alternate)
        {
            look.material = col.isTrigger ? green : red;
            col.isTrigger = !col.isTrigger;
        }
        else if (once)
        {
            look.material = myStruct.Activate ? green : red;
            col.isTrigger = !myStruct.Activate;
        }
        else
        {
            look.material = cnd ? green : red;
            col.isTrigger = !cnd;
        }

        // the tile's passable flag moves with its collider, so a block already on it drops at once
        fall.isEmpty = col.isTrigger;
        yield return Wait.Seconds(0.2f);
        if (!tile.Exists)
        {
            yield break;
        }

        look.material = col.isTrigger ? materials[0] : materials[1];
        fall.isEmpty = col.isTrigger;
        pressed = true;
    }

    private void dividePressed()
    {
        if (myStruct.LinkedSquares.Count < 2)
        {
            Platform.Log.LogWarning("split switch at {Pos} has fewer than two landing cells; press ignored", myStruct.Pos);
            return;
        }

        playSwitchSound();
        var block = World.Find("Block");
        var d0 = World.Find("DBlock");
        var d1 = World.Find("DBlock1");
        if (block is null || d0 is null || d1 is null)
        {
            return;
        }

        World.Find("Canvas")?.FindChild("SWIPE")?.SetActive(true);
        var m0 = d0.GetComponent<DivideMovement>()!;
        var m1 = d1.GetComponent<DivideMovement>()!;
        m0.enabled = true;
        m0.firstTime = true;
        m1.firstTime = true;
        foreach (var cube in new[] { d0, d1 })
        {
            var rb = cube.GetComponent<Rigidbody>()!;
            rb.RemoveConstraint(RigidbodyConstraints.FreezePositionY);
            rb.useGravity = true;
        }

        var a = myStruct.LinkedSquares[0];
        var b = myStruct.LinkedSquares[1];
        d0.transform.position = new Vector3(a.X, 3.1f, a.Y);
        d1.transform.position = new Vector3(b.X, 3.0f, b.Y);
        block.GetComponent<Rigidbody>()!.useGravity = false;
        block.transform.position += new Vector3(990, 0, 0);
        block.GetComponent<Movement>()!.enabled = false;
        Globals.input = false;
        Globals.indexAnime = true;
        StartCoroutine(indexAnim(a.X, a.Y, true));
    }

    /// <summary>Shows the marker over the cube that has just taken control, at once.</summary>
    public void indexAnimef(float x, float y) => StartCoroutine(indexAnim(x, y, false));

    private IEnumerator indexAnim(float x, float y, bool wait)
    {
        step = 0.03f;
        if (wait)
        {
            yield return Wait.Seconds(0.5f);
        }

        if (index is null)
        {
            yield break;
        }

        var marker = World.Clone(index, new Vector3(x, 2, y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        marker.name = "index";
        marker.SetActive(true);
        while (Globals.indexAnime && marker.Exists)
        {
            for (var i = 0; i < 0.5f / step && Globals.indexAnime && marker.Exists; i++)
            {
                marker.transform.position += new Vector3(0, step * direction, 0);
                yield return Wait.Seconds(speed);
            }

            direction = -direction;
        }
    }

    private void playSwitchSound()
    {
        if (m_Play)
        {
            m_MyAudioSource?.Play();
        }
    }
}
