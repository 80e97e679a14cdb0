using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>
/// A panel that holds the player until it is closed: while it is the latest one opened, an opaque backdrop covers
/// everything else and only the panel's own controls take the pointer.
/// </summary>
public sealed class UiModal : Component
{
    public Color backdrop { get; set; } = new(0.05f, 0.06f, 0.12f, 1f);
}

/// <summary>An element drawn above every panel and its backdrop (a toast); it should not take the pointer.</summary>
public sealed class UiAbovePanels : Component
{
}
