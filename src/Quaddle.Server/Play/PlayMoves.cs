namespace Quaddle.Server.Play;

/// <summary>A move string as the replay takes it: U, D, L, R roll, S passes control between split cubes, Z takes a roll back.</summary>
public static class PlayMoves
{
    /// <summary>Longer solutions are refused before any replay: far past any level the editor can make.</summary>
    public const int MaxLength = 20_000;

    /// <summary>Why <paramref name="moves"/> is no move string, or null.</summary>
    public static string? Problem(string? moves)
    {
        if (string.IsNullOrEmpty(moves))
            return "give the moves that win the level (\"moves\": letters U, D, L, R, S, Z)";
        if (moves.Length > MaxLength)
            return $"the moves are over {MaxLength} letters";
        foreach (var ch in moves)
            if (ch is not ('U' or 'D' or 'L' or 'R' or 'S' or 'Z'))
                return $"\"{ch}\" is no move: moves are the letters U, D, L, R, S and Z";
        return null;
    }
}
