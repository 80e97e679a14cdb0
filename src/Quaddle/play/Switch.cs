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
    public AudioSource? sound;
    public bool soundOn = true;
    public bool pressed;

    /// <summary>Tile flashes still running: until they end, a once switch's memory is not yet set.</summary>
    public int flashes;

    public bool Flashing => flashes > 0;

    /// <summary>
    /// The body has come to rest on this plate: a light switch acts under anything, a heavy one only under the
    /// standing block, a split one splits the standing block. True when it split the block.
    /// </summary>
    internal bool Press(bool standingBlock, RollSettle settle)
    {
        if (myStruct.Heavy)
        {
            if (standingBlock)
            {
                switchPressed();
            }
        }
        else if (myStruct.Divide)
        {
            return standingBlock && splitPressed(settle);
        }
        else
        {
            switchPressed();
        }

        return false;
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

            // an alternating switch raises what is missing and removes what is there; the others do as Activate says
            var makeSolid = myStruct.Alternate ? tile.GetComponent<BoxCollider>()!.isTrigger : myStruct.Activate;
            StartCoroutine(flashTile(tile, makeSolid, myStruct.Once));
        }
    }

    /// <summary>Changes one tile at once and flashes it; its look settles 0.2 s later.</summary>
    private IEnumerator flashTile(GameObject tile, bool makeSolid, bool once)
    {
        var col = tile.GetComponent<BoxCollider>()!;
        var look = tile.GetComponent<MeshRenderer>()!;
        var fall = tile.GetComponent<Fall>()!;
        flashes++;
        if (once && pressed)
        {
            // a once switch pressed again only shows how the tile is
            look.material = col.isTrigger ? red : green;
        }
        else
        {
            look.material = makeSolid ? green : red;
            col.isTrigger = !makeSolid;
        }

        // the tile's passable flag moves with its collider, so a block already on it drops at once
        fall.isEmpty = col.isTrigger;
        yield return Wait.Seconds(0.2f);
        flashes--;
        if (!tile.Exists)
        {
            yield break;
        }

        look.material = col.isTrigger ? materials[0] : materials[1];
        fall.isEmpty = col.isTrigger;
        pressed = true;
    }

    private bool splitPressed(RollSettle settle)
    {
        if (myStruct.LinkedSquares.Count < 2)
        {
            Platform.Log.LogWarning("split switch at {Pos} has fewer than two landing cells; press ignored", myStruct.Pos);
            return false;
        }

        playSwitchSound();
        settle.Controls.SwitchCube?.SetActive(true);
        var (d0, d1) = (settle.Cube0, settle.Cube1);
        // moves wait until both cubes are down; the first has control
        settle.Gate.AwaitLanding(d0, landings: 2);
        foreach (var cube in new[] { d0, d1 })
        {
            cube.firstTime = true;
            var rb = cube.gameObject.GetComponent<Rigidbody>()!;
            rb.RemoveConstraint(RigidbodyConstraints.FreezePositionY);
            rb.useGravity = true;
        }

        var a = myStruct.LinkedSquares[0];
        var b = myStruct.LinkedSquares[1];
        // "DBlock1" starts lower and lands first
        d0.transform.position = new Vector3(a.X, 3.1f, a.Y);
        d1.transform.position = new Vector3(b.X, 3.0f, b.Y);
        var block = settle.Block;
        block.gameObject.GetComponent<Rigidbody>()!.useGravity = false;
        block.transform.position += new Vector3(990, 0, 0);
        Globals.isUp = false;
        Globals.markerBobbing = true;
        settle.SplitSwitch = this;
        StartCoroutine(bobMarker(a.X, a.Y, true, settle));
        return true;
    }

    /// <summary>Shows the marker over the cube that has just taken control, at once.</summary>
    public void showMarkerAt(float x, float y, RollSettle settle) => StartCoroutine(bobMarker(x, y, false, settle));

    private IEnumerator bobMarker(float x, float y, bool wait, RollSettle settle)
    {
        step = 0.03f;
        if (wait)
        {
            yield return Wait.Seconds(0.5f);
        }

        // a cube that moved, or control that passed, before the marker came up needs no second one
        if (index is null || !Globals.markerBobbing || (wait && settle.Marker is { Exists: true }))
        {
            yield break;
        }

        var marker = World.Clone(index, new Vector3(x, 2, y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        marker.name = "index";
        marker.SetActive(true);
        settle.Marker = marker;
        while (Globals.markerBobbing && marker.Exists)
        {
            for (var i = 0; i < 0.5f / step && Globals.markerBobbing && marker.Exists; i++)
            {
                marker.transform.position += new Vector3(0, step * direction, 0);
                yield return Wait.Seconds(speed);
            }

            direction = -direction;
        }
    }

    private void playSwitchSound()
    {
        if (soundOn)
        {
            sound?.Play();
        }
    }
}
