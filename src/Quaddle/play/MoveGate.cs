using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The one owner of whether moves are accepted. Each frame it reads the held arrow key or the finished swipe and,
/// when open, rolls the body in control; it closes for the roll and opens again only when <see cref="RollSettle"/>
/// says the roll has settled. Falls, wins, the pause panel and a field being taken down close it too.
/// </summary>
public sealed class MoveGate : Behaviour
{
    /// <summary>The block, or the split cube that has control.</summary>
    public RollingBody? inControl;

    /// <summary>The level-complete and pause panels: a swipe that ends while either shows is no move.</summary>
    public GameObject? levelCompletePanel;
    public GameObject? pausePanel;

    private GateState state = GateState.Closed;
    private bool paused;

    /// <summary>Split cubes still to land before moves are taken.</summary>
    private int landingsAwaited;

    private readonly SwipeState swipe = new();

    /// <summary>Moves are taken now.</summary>
    public bool Accepting => state == GateState.Open && !paused;

    public override void Update()
    {
        if (!Accepting || inControl is null)
        {
            return;
        }

        if (SwipeReader.Ask(World, swipe, levelCompletePanel, pausePanel, minLength: inControl.isCube ? 10 : 0) is { } roll)
        {
            Begin(roll);
        }
    }

    private void Begin(Roll roll)
    {
        var body = inControl!;
        state = GateState.Rolling;
        if (body.isCube)
        {
            // the marker only shows which cube has control until it first moves
            body.settle.RemoveMarker();
        }

        body.StartRoll(roll);
    }

    /// <summary>A settle step is done with nothing that ended play: moves are taken again, once every cube is down.</summary>
    internal void Settled()
    {
        if (state == GateState.Ended || landingsAwaited > 0)
        {
            return;
        }

        state = GateState.Open;
    }

    /// <summary>Play ended for this field (a fall, a break, a win, the field leaving); opens at the next landing.</summary>
    public void Close()
    {
        state = GateState.Ended;
        landingsAwaited = 0;
    }

    /// <summary>A body is being placed over the field; moves wait for its landing.</summary>
    internal void AwaitLanding(RollingBody body, int landings)
    {
        inControl = body;
        state = GateState.Closed;
        landingsAwaited = landings;
    }

    /// <summary>One awaited landing has happened.</summary>
    internal void Landed()
    {
        if (landingsAwaited > 0)
        {
            landingsAwaited--;
        }

        if (state == GateState.Closed)
        {
            Settled();
        }
    }

    /// <summary>The pause panel shows: no moves until <see cref="Resume"/>.</summary>
    public void Pause() => paused = true;

    public void Resume() => paused = false;

    /// <summary>A new field is being built: nothing is in play until the block lands.</summary>
    internal void Reset()
    {
        state = GateState.Closed;
        paused = false;
        landingsAwaited = 0;
    }

    private enum GateState
    {
        /// <summary>Waiting for a body to land.</summary>
        Closed,
        Open,
        Rolling,

        /// <summary>A fall, a break or a win: closed until the field is rebuilt.</summary>
        Ended,
    }
}
