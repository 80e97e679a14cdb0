using Quaddle.Engine.Scene;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>A level entry of the lists: hands its level to the play scene.</summary>
public sealed class GameBtn : Behaviour
{
    public string gameJs = "";
    public string mapJs = "";
    public int index = -1;

    /// <summary>What the play scene is told it plays; the list that made the entry sets it.</summary>
    public PlayContext context = PlayContext.Library(-1);

    /// <summary>False for an entry whose saved level cannot be read; it shows but does not open.</summary>
    public bool playable = true;

    public void go()
    {
        if (!playable)
        {
            return;
        }

        var s = World.Run.Settings;
        s.SetString(Globals.Keys.jslvl, mapJs);
        s.SetInt(Globals.Keys.localGameIndex, index);
        s.SetString(Globals.Keys.gameJs, gameJs);
        World.Run.Player.play = context;
        World.LoadScene(GameScenes.Draft);
    }
}
