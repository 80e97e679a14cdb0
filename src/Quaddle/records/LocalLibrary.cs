using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quaddle.Engine.Services;

namespace Quaddle;

/// <summary>
/// Reads and updates the player's level library kept under "localGames". Entries are only appended or replaced in
/// place: an entry the game cannot read stays where it is, as it was stored, and the others keep their places. A
/// stored text that is no library at all shows as an empty library, and is copied to a backup key before the
/// library is written again, so nothing the game cannot read is ever lost. No store failure escapes: writes report
/// false.
/// </summary>
public sealed class LocalLibrary
{
    public const string BackupKeyPrefix = Globals.Keys.localGames + ".unreadable";

    private readonly ISettingsStore _store;
    private readonly ILogger _logger;

    public LocalLibrary(ISettingsStore store, ILogger? logger = null)
    {
        this._store = store;
        this._logger = logger ?? NullLogger.Instance;
    }

    /// <summary>The stored library; empty when absent, blank or unreadable. Never null.</summary>
    public LocalStruct Read()
    {
        try
        {
            var (library, unreadable) = Load();
            if (unreadable is not null)
            {
                _logger.LogWarning("The level library ({Length} characters) cannot be read; showing an empty library", unreadable.Length);
            }

            return library;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _logger.LogError(e, "The level library could not be read");
            return new LocalStruct();
        }
    }

    /// <summary>Appends a level. False when nothing was written.</summary>
    public bool Add(GameStruct game) => Update(game, entries =>
    {
        entries.Add(LevelJson.Encode(game));
        return true;
    });

    /// <summary>Replaces the entry at <paramref name="index"/>. False, with the library unchanged, when there is no such entry.</summary>
    public bool Replace(int index, GameStruct game) => Update(game, entries =>
    {
        if (index < 0 || index >= entries.Count)
        {
            _logger.LogWarning("No library entry {Index} to replace ({Count} entries)", index, entries.Count);
            return false;
        }

        entries[index] = LevelJson.Encode(game);
        return true;
    });

    private bool Update(GameStruct game, Func<List<string>, bool> change)
    {
        if (game?.map is null)
        {
            // One entry without a map would make the whole library unreadable next time.
            _logger.LogWarning("A level without a map was not put into the library");
            return false;
        }

        try
        {
            var (entries, unreadable) = LoadEntries();
            if (!change(entries))
            {
                return false;
            }

            var json = LevelJson.EncodeLibrary(entries);
            if (unreadable is not null)
            {
                var backupKey = KeepUnreadable(unreadable);
                _logger.LogWarning("The unreadable level library ({Length} characters) was kept under \"{BackupKey}\"", unreadable.Length, backupKey);
            }

            _store.SetString(Globals.Keys.localGames, json);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store writes atomically, so the previous library is still there.
            _logger.LogError(e, "The level library could not be written");
            return false;
        }
    }

    /// <summary>
    /// The stored entries as texts to write back: a whole library's written afresh from its records, one holding
    /// entries the game cannot read as they are stored, so none is dropped and none moves; and the stored text
    /// itself when it is no library at all.
    /// </summary>
    private (List<string> Entries, string? Unreadable) LoadEntries()
    {
        var (library, unreadable) = Load();
        if (unreadable is null)
        {
            return (library.games.Select(LevelJson.Encode).ToList(), null);
        }

        return LevelJson.LibraryEntryTexts(unreadable) is { } stored ? (stored, null) : ([], unreadable);
    }

    /// <summary>The stored library, and the stored text itself when it could not be read.</summary>
    private (LocalStruct Library, string? Unreadable) Load()
    {
        var text = _store.GetString(Globals.Keys.localGames, Globals.Absent.localGames) ?? "";

        // Typed text ends in one invisible end character, so a single character is no library either.
        if (text.Length <= 1)
        {
            return (new LocalStruct(), null);
        }

        var library = LevelJson.DecodeLibrary(text);
        return library is null ? (new LocalStruct(), text) : (library, null);
    }

    /// <summary>Stores the text under the first free backup key, or finds the key that already holds it.</summary>
    private string KeepUnreadable(string text)
    {
        for (var n = 0; ; n++)
        {
            var key = n == 0 ? BackupKeyPrefix : BackupKeyPrefix + "." + n.ToString(CultureInfo.InvariantCulture);
            if (!_store.HasKey(key))
            {
                _store.SetString(key, text);
                return key;
            }

            if (_store.GetString(key, "") == text)
            {
                return key;
            }
        }
    }
}
