using Microsoft.Extensions.Logging;

namespace Quaddle.Online;

/// <summary>The online level store: publishing and the per-player level counters are not built yet.</summary>
public sealed partial class OnlineServices
{
    /// <summary>Counts a play or a win of the online level being played, once per player. Not built yet: only logs.</summary>
    public void incField(string field) => Platform.Log.LogInformation("incField({Field}): the online level store is not built yet", field);

    /// <summary>Publishes a saved level; not built yet, so the level keeps its own id and the caller says nothing was published.</summary>
    public string saveGameOnline(string gameJson)
    {
        Platform.Log.LogInformation("saveGameOnline: the online level store is not built yet");
        return LevelJson.DecodeGame(gameJson)?.id ?? "local";
    }
}
