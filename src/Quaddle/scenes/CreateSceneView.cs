using Quaddle.Editor;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Scenes;

/// <summary>
/// Keeps the editor's guidance in step with what the player is doing: the painting hint while editing, the
/// move counter and the Hint control during test play, and the linking bar with what the switch being linked does.
/// </summary>
internal sealed class CreateSceneView : Behaviour
{
    public CreateMap editor = null!;
    public GameObject? hint;
    public GameObject? moves;
    public GameObject? hintButton;
    public GameObject? linkBar;
    public UiText? linkHint;
    public UiText? switchTitle;
    public UiText? switchInfo;

    public override void Start() => Update();

    public override void Update()
    {
        var editing = World.Run.Player.canEdit;
        hint?.SetActive(editing);
        moves?.SetActive(!editing);
        hintButton?.SetActive(!editing);

        var configured = editing ? editor.ConfiguredSwitch : null;
        linkBar?.SetActive(configured is not null);
        if (configured is not { } k)
        {
            return;
        }

        var kind = EditorGrid.KindOf(editor.Grid.Switches[k]);
        if (linkHint is not null)
        {
            linkHint.text = kind == SwitchKind.Split
                ? "Split switch: tap the two cells where the cubes land (the last two you tap count)."
                : "Tap the cells this switch controls. Goal and fragile cells cannot be linked.";
        }

        if (switchTitle is not null)
        {
            switchTitle.text = Title(kind);
        }

        if (switchInfo is not null)
        {
            switchInfo.text = Info(kind);
        }
    }

    internal static string Title(SwitchKind kind) => kind switch
    {
        SwitchKind.Light => "Light switch",
        SwitchKind.Heavy => "Heavy switch",
        _ => "Split switch",
    };

    internal static string Info(SwitchKind kind) => kind switch
    {
        SwitchKind.Light => "Any touch of the block presses it.",
        SwitchKind.Heavy => "Only the block standing upright on it presses it.",
        _ => "The standing block splits into two cubes that land on its two cells.",
    };
}
