using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Scene;

namespace Quaddle.Online;

/// <summary>Publishing from a panel: the answer comes back on the main thread, to a control that still exists.</summary>
internal static class Publishing
{
    /// <summary>
    /// Publishes <paramref name="game"/> with the <paramref name="moves"/> that won its test play; <paramref name="stored"/>
    /// gets the record as published, <paramref name="failed"/> the player's message.
    /// </summary>
    public static void Publish(Behaviour owner, GameStruct game, string moves, Action<GameStruct> stored, Action<string> failed)
    {
        var run = owner.World.Run;
        if (run.MainThread is not { } queue)
        {
            failed(OnlineServices.PublishFailure(null));
            return;
        }

        run.Cloud.publish(LevelJson.Encode(game), moves).ContinueOnMainThread(queue, t =>
        {
            if (!owner.gameObject.Exists)
            {
                return;
            }

            if (t.IsCompletedSuccessfully)
            {
                run.Log.LogInformation("Published {Id}", t.Result.id);
                stored(t.Result);
                return;
            }

            run.Log.LogWarning("Publishing failed: {Error}", t.Exception?.GetBaseException().Message);
            failed(OnlineServices.PublishFailure(t.Exception));
        });
    }
}
