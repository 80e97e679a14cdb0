using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle;

public partial class Globals
{
    /// <summary>Passes control to the other cube of a split block and shows the marker over it at once.</summary>
    public void swipe()
    {
        var d0 = World.Find("DBlock")?.GetComponent<DivideMovement>();
        var d1 = World.Find("DBlock1")?.GetComponent<DivideMovement>();
        DivideMovement? now;
        if (d0 is { enabled: true } && d1 is not null)
        {
            d1.enabled = true;
            d0.enabled = false;
            now = d1;
        }
        else if (d1 is { enabled: true } && d0 is not null)
        {
            d0.enabled = true;
            d1.enabled = false;
            now = d0;
        }
        else
        {
            return;
        }

        indexAnime = false;
        World.Destroy(World.Find("index"));
        indexAnime = true;
        var p = now.transform.position;
        World.FindWithTag("divide")?.GetComponent<Switch>()?.indexAnimef(p.X, p.Z);
    }
}
