using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;

namespace Quaddle.Online;

/// <summary>The player's record: the live listener and the transactions that change it.</summary>
public sealed partial class OnlineServices
{
    public const string Players = "players";

    private ValueListener? profileListener;
    private string? listenedKey;

    private void listen()
    {
        if (Cloud.db is null)
        {
            return;
        }

        if (World.Run.Player.shareID.Length == 0)
        {
            World.Run.setShareIDAnonym();
        }

        if (profileListener is not null && listenedKey == World.Run.Player.shareID)
        {
            return;
        }

        stopListening();
        listenedKey = World.Run.Player.shareID;
        profileListener = Cloud.db.GetReference(Players).Child(listenedKey).Listen(HandleValueChanged);
    }

    private void stopListening()
    {
        profileListener?.Dispose();
        profileListener = null;
        listenedKey = null;
    }

    /// <summary>Each value of "players"/⟨shareID⟩: once when the listener starts, then after every change.</summary>
    public void HandleValueChanged(ValueChangedEventArgs e)
    {
        if (!gameObject.Exists)
        {
            return;
        }

        World.Run.Log.LogDebug("Profile of {Key} changed", listenedKey);
        if (e.DatabaseError is { } error)
        {
            World.Run.Log.LogWarning("Profile listener: {Error}", error.Message);
            return;
        }

        if (e.Snapshot?.Value is JsonObject)
        {
            var p = Profile.FromJson(e.Snapshot.GetRawJsonValue());
            if (p is null)
            {
                World.Run.Log.LogError("Profile of {Key} is not a profile record", listenedKey);
                return;
            }

            var player = World.Run.Player;
            player.myProfile = p;
            player.ach = p.ach;
            player.power = p.power;
            if (powerNumb is not null)
            {
                powerNumb.text = Globals.numFormater(player.power);
            }

            return;
        }

        // a new player or device: the record starts with the defaults, and comes back through this listener
        World.Run.Player.myProfile = new Profile();
        if (Cloud.db is not null && listenedKey is { } key)
        {
            var log = World.Run.Log;
            ProfileTransactions.CreateIfAbsentAsync(Cloud.db.GetReference(Players).Child(key)).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    log.LogWarning("New profile of {Key} could not be written: {Error}", key, t.Exception?.GetBaseException().Message);
                }
            }, TaskScheduler.Default);
        }
    }
}
