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
    public Material? green;
    public Material? red;
    public Material[] materials = new Material[2];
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
        World.Run.Log.LogDebug("switch pressed: {Switch}", myStruct);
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

        // remembered with the press itself, so a move taken before the flashes end (or its undo) sees it
        pressed = true;
    }

    /// <summary>Changes one tile at once and flashes it; its look settles 0.2 s later.</summary>
    private IEnumerator flashTile(GameObject tile, bool makeSolid, bool once)
    {
        var pressedBefore = pressed;
        var col = tile.GetComponent<BoxCollider>()!;
        var look = tile.GetComponent<MeshRenderer>()!;
        var fall = tile.GetComponent<Fall>()!;
        flashes++;
        if (once && pressedBefore)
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
            World.Run.Log.LogWarning("split switch at {Pos} has fewer than two landing cells; press ignored", myStruct.Pos);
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
        settle.isUp = false;
        // the marker shows over the steered cube from the split on
        settle.ShowMarker();
        return true;
    }

    private void playSwitchSound()
    {
        if (soundOn)
        {
            sound?.Play();
        }
    }
}
