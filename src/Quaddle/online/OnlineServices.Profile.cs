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

    /// <summary>The record of the player in force.</summary>
    public static DatabaseReference? myRecord => _db is null || Globals.shareID.Length == 0 ? null : _db.GetReference(Players).Child(Globals.shareID);

    /// <summary>
    /// Changes the record of the player in force as one transaction (see <see cref="ProfileTransactions"/>); the
    /// listener then brings the new record into <see cref="Globals"/>. Null when offline or when nothing was written.
    /// </summary>
    public static Task<Profile?> changeProfile(Func<Profile, bool> change) =>
        myRecord is { } record ? ProfileTransactions.ChangeAsync(record, change) : Task.FromResult<Profile?>(null);

    private void listen()
    {
        if (_db is null)
        {
            return;
        }

        if (Globals.shareID.Length == 0)
        {
            Globals.setShareIDAnonym();
        }

        if (profileListener is not null && listenedKey == Globals.shareID)
        {
            return;
        }

        stopListening();
        listenedKey = Globals.shareID;
        profileListener = _db.GetReference(Players).Child(listenedKey).Listen(HandleValueChanged);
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

        Platform.Log.LogDebug("Profile of {Key} changed", listenedKey);
        if (e.DatabaseError is { } error)
        {
            Platform.Log.LogWarning("Profile listener: {Error}", error.Message);
            return;
        }

        if (e.Snapshot?.Value is JsonObject)
        {
            var p = Profile.FromJson(e.Snapshot.GetRawJsonValue());
            if (p is null)
            {
                Platform.Log.LogError("Profile of {Key} is not a profile record", listenedKey);
                return;
            }

            Globals.myProfile = p;
            Globals.ach = p.ach;
            Globals.power = p.power;
            if (powerNumb is not null)
            {
                powerNumb.text = Globals.numFormater(Globals.power);
            }

            return;
        }

        // a new player or device: the record starts with the defaults, and comes back through this listener
        Globals.myProfile = new Profile();
        if (_db is not null && listenedKey is { } key)
        {
            ProfileTransactions.CreateIfAbsentAsync(_db.GetReference(Players).Child(key)).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    Platform.Log.LogWarning("New profile of {Key} could not be written: {Error}", key, t.Exception?.GetBaseException().Message);
                }
            }, TaskScheduler.Default);
        }
    }
}
