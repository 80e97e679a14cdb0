using Quaddle.Editor;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Scenes;

/// <summary>
/// Keeps the editor's guidance in step with what the player is doing: the painting hint while editing, the
/// move counter during test play, and the linking bar with what the switch being linked does.
/// </summary>
internal sealed class CreateSceneView : Behaviour
{
    public CreateMap editor = null!;

    private GameObject? hint;
    private GameObject? moves;
    private GameObject? linkBar;
    private UiText? linkHint;
    private UiText? switchTitle;
    private UiText? switchInfo;

    public override void Start()
    {
        var canvas = World.Find("Canvas");
        hint = canvas?.FindChild("editHint");
        moves = canvas?.FindChild("moves");
        linkBar = canvas?.FindChild("linkBar");
        linkHint = linkBar?.FindChild("hint")?.GetComponent<UiText>();
        switchTitle = editor.SwitchPanel.FindChild("title")?.GetComponent<UiText>();
        switchInfo = editor.SwitchPanel.FindChild("actions/info")?.GetComponent<UiText>();
        Update();
    }

    public override void Update()
    {
        var editing = Globals.canEdit;
        hint?.SetActive(editing);
        moves?.SetActive(!editing);

        var k = editor.index;
        var linking = editing && editor.fillingSwitch && k >= 0 && k < editor.switches.Count;
        linkBar?.SetActive(linking);
        if (!linking)
        {
            return;
        }

        var kind = CreateMap.KindOf(editor.switches[k]);
        if (linkHint is not null)
        {
            linkHint.text = kind == CreateMap.SwitchKind.Split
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

    internal static string Title(CreateMap.SwitchKind kind) => kind switch
    {
        CreateMap.SwitchKind.Light => "Light switch",
        CreateMap.SwitchKind.Heavy => "Heavy switch",
        _ => "Split switch",
    };

    internal static string Info(CreateMap.SwitchKind kind) => kind switch
    {
        CreateMap.SwitchKind.Light => "Any touch of the block presses it.",
        CreateMap.SwitchKind.Heavy => "Only the block standing upright on it presses it.",
        _ => "The standing block splits into two cubes that land on its two cells.",
    };
}
