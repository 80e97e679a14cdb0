using System.Collections;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>Tears the field down after a fall and builds it again from the stored level; one reset at a time.</summary>
public sealed class FieldReset : Behaviour
{
    public bool locked;
    public RollSettle settle = null!;

    public void resetField()
    {
        if (locked)
        {
            return;
        }

        locked = true;
        StartCoroutine(resetAfterFall());
    }

    /// <summary>True for the editor's own objects, which a reset leaves alone.</summary>
    internal static bool IsEditorObject(GameObject child) =>
        child.Children.Count > 0 && child.Children[0].CompareTag("createMode");

    /// <summary>Seconds from a fall to taking the field down: the fly-apart has carried the tiles out of the picture by then.</summary>
    public const float TearDownAfter = 0.55f;

    private IEnumerator resetAfterFall()
    {
        yield return Wait.Seconds(TearDownAfter);
        var map = gameObject;
        foreach (var child in map.Children.ToList())
        {
            if (!IsEditorObject(child))
            {
                World.Destroy(child);
            }
        }

        var text = World.Run.Settings.GetString(Globals.Keys.jslvl, Globals.Absent.jslvl);
        settle.Block.gameObject.GetComponent<Rigidbody>()!.velocity = settle.velocity;

        settle.Controls.SwitchCube?.SetActive(false);
        World.Run.Log.LogDebug("field removed, rebuilding");
        yield return rebuild(text, map);
    }

    private IEnumerator rebuild(string text, GameObject map)
    {
        // the old tiles go at the end of this frame; the new ones, with the same names, come in the next
        yield return Wait.Frame;
        var parse = map.GetComponent<ParseMap>()!;
        if (World.Run.Player.play.IsTestPlay)
        {
            parse.myStart(World.Run.Player.jsCreate, afterFall: true);
        }
        else
        {
            parse.parse(text, afterFall: true);
        }

        World.Run.Log.LogDebug("field rebuilt");
        locked = false;
    }
}
