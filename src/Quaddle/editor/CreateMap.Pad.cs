using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Play;

namespace Quaddle.Editor;

/// <summary>
/// The grid with a controller: a cursor over one cell that the D-pad or the stick moves (as the block rolls: up is
/// toward −x, right toward +z) and A taps. When a tap opens a panel the controller goes to the panel; when no panel
/// is open it comes back to the grid; a shoulder button moves it between the two while a panel is open.
/// </summary>
public sealed partial class CreateMap
{
    /// <summary>The cell the controller's cursor is on.</summary>
    public Coord PadCell { get; private set; }

    /// <summary>The controller moves the cursor on the grid rather than the focus on the panels.</summary>
    public bool PadOnGrid => World.Run.Player.canEdit && !_padOnPanels && LeavePanel is not { activeSelf: true };

    private bool _padOnPanels;
    private GameObject? _padCursor;

    private void PadUpdate()
    {
        var input = World.Input;
        var anyPanel = CellPanel.activeSelf || SwitchPanel.activeSelf;
        if (!anyPanel)
        {
            _padOnPanels = false;
        }
        else if (input.GetButtonDown(PadButton.LeftShoulder) || input.GetButtonDown(PadButton.RightShoulder))
        {
            _padOnPanels = !_padOnPanels;
        }

        var show = PadOnGrid && input.Pad.Connected && World.Run.padUsedLast;
        ShowPadCursor(show);
        if (!show)
        {
            return;
        }

        var (dx, dy) = input.GetButtonDown(PadButton.DPadUp) || input.GetButtonDown(PadButton.StickUp) ? (-1, 0)
            : input.GetButtonDown(PadButton.DPadDown) || input.GetButtonDown(PadButton.StickDown) ? (1, 0)
            : input.GetButtonDown(PadButton.DPadLeft) || input.GetButtonDown(PadButton.StickLeft) ? (0, -1)
            : input.GetButtonDown(PadButton.DPadRight) || input.GetButtonDown(PadButton.StickRight) ? (0, 1)
            : (0, 0);
        PadCell = new Coord(Math.Clamp(PadCell.X + dx, 0, Math.Max(0, Grid.Length - 1)), Math.Clamp(PadCell.Y + dy, 0, Math.Max(0, Grid.Width - 1)));
        if (input.GetButtonDown(PadButton.A))
        {
            SplitTargetsError?.SetActive(false);
            SwitchLimitNotice?.SetActive(false);
            SwitchStateNotice?.SetActive(false);
            OnTap(PadCell);
            // the panel the tap opened takes the controller
            _padOnPanels = CellPanel.activeSelf || SwitchPanel.activeSelf;
        }

        ShowPadCursor(PadOnGrid);
    }

    private void ShowPadCursor(bool show)
    {
        if (!show || Settle?.MarkerTemplate is not { } template)
        {
            World.Destroy(_padCursor);
            _padCursor = null;
            return;
        }

        if (_padCursor is not { Exists: true })
        {
            _padCursor = World.Clone(template, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            _padCursor.name = "padCursor";
            _padCursor.SetActive(true);
        }

        _padCursor.transform.position = new Vector3(PadCell.X, 1.2f, PadCell.Y);
    }
}
