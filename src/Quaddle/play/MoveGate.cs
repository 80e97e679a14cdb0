using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The one owner of whether moves are accepted. Each frame it reads the held arrow key, D-pad or stick, or the
/// finished swipe and, when open, rolls the body in control; it closes for the roll and opens again only when
/// <see cref="RollSettle"/> says the roll has settled. Falls, wins, the pause panel, a holding panel and a field being
/// taken down close it too. A roll, undo or pass pressed while it is closed for a while is remembered and played
/// when it opens.
/// </summary>
public sealed class MoveGate : Behaviour
{
    /// <summary>The block, or the split cube that has control.</summary>
    public RollingBody? inControl;

    /// <summary>The level-complete and pause panels: a swipe that ends while either shows is no move.</summary>
    public GameObject? levelCompletePanel;
    public GameObject? pausePanel;

    /// <summary>Panels that hold moves while they show, as the pause does (the hint's no-way panel).</summary>
    public GameObject[] holdingPanels = Array.Empty<GameObject>();

    private GateState _state = GateState.Closed;
    private bool _paused;

    /// <summary>Split cubes still to land before moves are taken.</summary>
    private int _landingsAwaited;

    private readonly SwipeState _swipe = new();

    /// <summary>Moves are taken now.</summary>
    public bool Accepting => _state == GateState.Open && !Held;

    /// <summary>
    /// The pause or a holding panel is up: moves wait for it to go, and nothing pressed meanwhile is kept. The pause
    /// panel counts while it shows, so a field rebuilt behind it (after a fall) stays held until Resume.
    /// </summary>
    private bool Held => _paused || (pausePanel?.activeInHierarchy ?? false) || Array.Exists(holdingPanels, p => p.activeInHierarchy);

    /// <summary>There is a move to take back and undo is not refused for good (a win, a pause, the field leaving).</summary>
    public bool CanUndo => (history?.Count ?? 0) > 0 && _state != GateState.Stopped && !Held;

    /// <summary>A level is in play (or about to be): the controller's D-pad and B belong to the field, not to menus.</summary>
    public bool ClaimsPad => inControl is not null && _state != GateState.Stopped && !Held;

    /// <summary>The counted moves taken back by undo, set by the play rig.</summary>
    public UndoHistory? history;

    /// <summary>A command pressed while moves were closed, played when they open again (at most one).</summary>
    public PlayCommand? Remembered { get; private set; }

    /// <summary>Moves are closed only for a while (a roll, a landing, a split's drop, a fall's reset), not by a win, a pause or the editor.</summary>
    private bool Remembers => !Held && _state != GateState.Stopped;

    public override void Update()
    {
        var input = World.Input;
        PlayKeys.Track(World.Run, input);
        TrackHeld(input);
        var pressed = PlayKeys.Pressed(input);
        if (Held)
        {
            Remembered = null;
        }

        if (!Accepting || inControl is null)
        {
            // after a fall only undo waits for the field to come back: a roll would start the new field by surprise
            if (pressed is { } p && Remembers && (_state != GateState.Ended || p == PlayCommand.Undo))
            {
                Remembered ??= p;
            }

            return;
        }

        if (Remembered is { } r)
        {
            Remembered = null;
            Do(r);
            return;
        }

        if (pressed is PlayCommand.Undo or PlayCommand.PassControl)
        {
            Do(pressed.Value);
            return;
        }

        if (pressed is { } p2 && PlayKeys.AsRoll(p2) is { } pushed)
        {
            Begin(pushed);
            return;
        }

        // a key or push held on rolls again, like a held key repeats: not at once, so a tap is one roll
        if (_heldRoll is { } h)
        {
            if (_heldFor >= RepeatAfter)
            {
                Begin(h);
            }

            return;
        }

        if (SwipeReader.Ask(World, _swipe, levelCompletePanel, pausePanel, minLength: inControl.isCube ? 10 : 0) is { } go)
        {
            Begin(go);
        }
    }

    /// <summary>Seconds a roll key, D-pad or stick push is held before it rolls again.</summary>
    public const float RepeatAfter = 0.25f;

    private Roll? _heldRoll;
    private float _heldFor;

    /// <summary>Follows which roll is held and for how long; a change of key starts the count again.</summary>
    private void TrackHeld(Engine.Input.InputState input)
    {
        var held = PlayKeys.HeldPadRoll(input) ?? SwipeReader.HeldKey(input);
        if (held != _heldRoll)
        {
            _heldRoll = held;
            _heldFor = 0;
        }
        else if (held is not null)
        {
            _heldFor += World.Time.unscaledDeltaTime;
        }
    }

    private void Do(PlayCommand c)
    {
        if (PlayKeys.AsRoll(c) is { } roll)
        {
            Begin(roll);
        }
        else if (c == PlayCommand.Undo)
        {
            Undo();
        }
        else
        {
            inControl?.settle.PassControl();
        }
    }

    /// <summary>The undo control: takes back the last counted move now, or once the roll or fall running now is over.</summary>
    public void Undo()
    {
        if (Accepting)
        {
            history?.Undo();
        }
        else if (Remembers)
        {
            Remembered ??= PlayCommand.Undo;
        }
    }

    private void Begin(Roll roll)
    {
        var body = inControl!;
        // the rules do not follow a cube onto the other: such a roll is not taken
        if (!body.settle.CanRoll(roll))
        {
            return;
        }

        history?.Record(roll);
        body.settle.RollStarts(roll);
        _state = GateState.Rolling;
        body.StartRoll(roll);
    }

    /// <summary>A settle step is done with nothing that ended play: moves are taken again, once every cube is down.</summary>
    internal void Settled()
    {
        if (_state is GateState.Ended or GateState.Stopped || _landingsAwaited > 0)
        {
            return;
        }

        _state = GateState.Open;
    }

    /// <summary>A fall or a break ended play on this field; moves open at the landing on the rebuilt one.</summary>
    internal void Fell()
    {
        history?.Moves.Fell();
        _state = GateState.Ended;
        _landingsAwaited = 0;
    }

    /// <summary>Play stopped for this field (a win, the field leaving): nothing more is taken or remembered on it.</summary>
    public void Close()
    {
        _state = GateState.Stopped;
        _landingsAwaited = 0;
        Remembered = null;
    }

    /// <summary>Drops a remembered command (a new start, not the same field after a fall).</summary>
    internal void Forget() => Remembered = null;

    /// <summary>A body is being placed over the field; moves wait for its landing.</summary>
    internal void AwaitLanding(RollingBody body, int landings)
    {
        inControl = body;
        _state = GateState.Closed;
        _landingsAwaited = landings;
    }

    /// <summary>One awaited landing has happened.</summary>
    internal void Landed()
    {
        if (_landingsAwaited > 0)
        {
            _landingsAwaited--;
        }

        if (_state == GateState.Closed)
        {
            Settled();
        }
    }

    /// <summary>The pause panel shows: no moves until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        _paused = true;
        Remembered = null;
    }

    public void Resume() => _paused = false;

    /// <summary>A new field is being built: nothing is in play until the block lands.</summary>
    internal void Reset(RollingBody block)
    {
        inControl = block;
        _state = GateState.Closed;
        _paused = false;
        _landingsAwaited = 0;
    }

    private enum GateState
    {
        /// <summary>Waiting for a body to land.</summary>
        Closed,
        Open,
        Rolling,

        /// <summary>A fall or a break: closed until the field is rebuilt.</summary>
        Ended,

        /// <summary>A win or the field leaving: closed until a new field is built.</summary>
        Stopped,
    }
}
