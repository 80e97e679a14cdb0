using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Audio;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>A switch plate: shows the presses and splits the rules decide (what they do is the field model's).</summary>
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
    /// Shows a press the rules decided: the sound, and each linked tile set (or, for a once switch used already,
    /// only shown) as the step says.
    /// </summary>
    internal void Show(SettleStep press, FieldCells cells)
    {
        World.Run.Log.LogDebug("switch pressed: {Switch}", myStruct);
        playSwitchSound();
        foreach (var change in press.Tiles)
        {
            if (cells.TileAt(change.Cell) is not { } tile)
            {
                continue;
            }

            StartCoroutine(flashTile(tile.gameObject, change.Solid, press.Changed));
        }

        // remembered with the press itself, so a move taken before the flashes end (or its undo) sees it
        pressed = true;
    }

    /// <summary>Sets one tile at once and flashes it (a tile only shown flashes its state); its look settles 0.2 s later.</summary>
    private IEnumerator flashTile(GameObject tile, bool solid, bool changed)
    {
        var col = tile.GetComponent<BoxCollider>()!;
        var look = tile.GetComponent<MeshRenderer>()!;
        var fall = tile.GetComponent<Fall>()!;
        flashes++;
        look.material = solid ? green : red;
        if (changed)
        {
            col.isTrigger = !solid;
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

    /// <summary>The split the rules decided: the block leaves and the cubes are dropped over their cells.</summary>
    internal void Split(RollSettle settle)
    {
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
    }

    private void playSwitchSound()
    {
        if (soundOn)
        {
            sound?.Play();
        }
    }
}
