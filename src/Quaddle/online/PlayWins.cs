using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;

namespace Quaddle.Online;

/// <summary>
/// Sends every win to the server as its moves (a built-in level by its number, a published one by its id), which
/// replays them and alone raises the player's progress, power and the level's count. A win made with no connection
/// is not sent, and so earns nothing online; the built-in progress stays kept on this machine, and the next win of
/// a later level online catches the profile up.
/// </summary>
internal static class PlayWins
{
    /// <summary>The last win sent, until the server has answered it: an opinion of the level waits for it, as it needs the win.</summary>
    public static Task Sending { get; private set; } = Task.CompletedTask;

    /// <summary>Sends the win just made; <paramref name="shown"/> hears the answer on the main thread, after any "+1 power" shows.</summary>
    public static void Send(GameRun run, OnlineServices? online, PlayContext context, string moves, Action<WinAnswer> shown)
    {
        JsonNode? level = context.IsBuiltIn ? context.Level
            : context.IsOnline && context.OnlineId.Length > 0 ? context.OnlineId
            : context.IsLibrary ? run.Cloud.playedId()
            : null;
        if (level is null)
        {
            return;
        }

        if (run.Cloud.db is not { } db || run.MainThread is not { } queue)
        {
            run.Log.LogInformation("win of {Level} not sent: no connection", level.ToJsonString());
            return;
        }

        var sent = PlayClient.WinAsync(db, level, moves);
        Sending = sent;
        sent.ContinueOnMainThread(queue, t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                run.Log.LogWarning("win of {Level} not counted: {Error}", level.ToJsonString(), t.Exception?.GetBaseException().Message);
                return;
            }

            var answer = t.Result;
            run.Log.LogInformation("win of {Level} counted: {Answer}", level.ToJsonString(), answer);
            if (answer.Gained > 0 && online is { gameObject.Exists: true })
            {
                online.plus1?.SetActive(true);
                online.plusOnePower?.SetActive(true);
            }

            shown(answer);
        });
    }
}
