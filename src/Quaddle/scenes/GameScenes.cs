/*
 * Pairs the three scene names with the Build methods that fill a world for them, either in a fresh
 * registry from CreateRegistry or, through Register, in one the caller already holds.
 */
using System.Numerics;
using Quaddle.Engine.Scene;

namespace Quaddle.Scenes;

/// <summary>The game's three scenes by name.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string Draft = "Draft";
    public const string Create = "Create";

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        Register(registry);
        return registry;
    }

    public static void Register(SceneRegistry registry)
    {
        registry.Register(MainMenu, MainMenuScene.Build);
        registry.Register(Draft, DraftScene.Build);
        registry.Register(Create, CreateScene.Build);
    }
}
