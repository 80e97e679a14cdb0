using Quaddle.Engine.Scene;

namespace Quaddle.Play;

/// <summary>
/// The HUD controls that play shows and hides as a level goes on, handed over by the scene's HUD builder so
/// that the rules never look them up by name. Any of them may be absent (a scene without that control).
/// </summary>
public sealed class PlayControls
{
    /// <summary>"Switch cube": shown while the block is split.</summary>
    public GameObject? SwitchCube;

    /// <summary>The editor's test-play controls: finish ("complete"), back to editing ("cancel"), "save".</summary>
    public GameObject? TestPlayComplete;
    public GameObject? TestPlayCancel;
    public GameObject? TestPlaySave;

    /// <summary>The hint, which a win cancels.</summary>
    public Hint? Hint;

    /// <summary>The panel a win opens, by <see cref="PlayContext.CompletePanelName"/>.</summary>
    public Dictionary<string, GameObject> CompletePanels { get; } = new();
}
