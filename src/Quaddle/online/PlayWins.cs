using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Quaddle.Online;

/// <summary>
/// Sends every win to the server as its moves (a built-in level by its number, a published one by its id), which
/// replays them and alone raises the player's progress, power and the level's count. A win goes out through the
/// outbox: made with no connection, it is kept and sent when the server answers again, and earns then what it would
/// have earned at once (a repeated win of a level earns nothing more, so a win sent twice is harmless).
/// </summary>
internal static class PlayWins
{
    /// <summary>
    /// Sends the win just made; <paramref name="shown"/> hears the answer on the main thread, after any "+1 power"
    /// shows, and <paramref name="waits"/> hears the line to show when the win is kept for later or refused.
    /// </summary>
    public static void Send(GameRun run, OnlineServices? online, PlayContext context, string moves, Action<WinAnswer> shown, Action<string>? waits = null)
    {
        JsonNode? level = context.IsBuiltIn ? context.Level
            : context.IsOnline && context.OnlineId.Length > 0 ? context.OnlineId
            : context.IsLibrary ? run.Cloud.playedId()
            : null;
        if (level is null)
        {
            return;
        }

        if (!run.Cloud.hasServer)
        {
            run.Log.LogInformation("win of {Level} not sent: no level server is set", level.ToJsonString());
            return;
        }

        if (run.Player.shareID.Length == 0)
        {
            run.setShareIDAnonym();
        }

        var answered = new TaskCompletionSource();
        run.Cloud.winSending = answered.Task;
        run.Cloud.outbox.Add(new OutboxEntry(OutboxEntry.Win, run.Player.shareID, level, moves), outcome =>
        {
            answered.TrySetResult();
            if (!outcome.IsSent)
            {
                run.Log.LogInformation("win of {Level} not counted now: {Message}", level.ToJsonString(), outcome.Message);
                waits?.Invoke(outcome.Message);
                return;
            }

            var answer = WinAnswer.From(outcome.Answer);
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
