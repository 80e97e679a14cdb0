namespace Quaddle.Server.Tree;

/// <summary>
/// The last short ordered answers (a top 50 by likes), kept with the version of the file they were read at: the
/// same query is answered from memory, byte for byte, until anything commits to the file (a write of this server or
/// of an operator's command in another process; see <see cref="Database.DataVersion"/>). Under a steady stream of
/// writes every answer is read afresh, as without it.
/// </summary>
internal sealed class OrderedAnswerCache
{
    /// <summary>Longest answer kept; a longer one (thousands of records) is rare and read each time.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>How many different queries are kept (at most 8 MB in all).</summary>
    private const int MaxAnswers = 32;

    private readonly object _gate = new();
    private readonly Dictionary<(string Collection, string Field, int Limit), (long Version, byte[] Answer)> _answers = [];

    public byte[]? Find((string, string, int) query, long version)
    {
        lock (_gate)
            return _answers.TryGetValue(query, out var kept) && kept.Version == version ? kept.Answer : null;
    }

    /// <summary>Keeps an answer read at <paramref name="version"/>, unless the file has changed since (<paramref name="now"/>).</summary>
    public void Keep((string, string, int) query, long version, long now, byte[] answer)
    {
        if (version != now || answer.Length > MaxAnswerBytes)
            return;
        lock (_gate)
        {
            if (_answers.Count >= MaxAnswers && !_answers.ContainsKey(query))
                _answers.Clear();
            _answers[query] = (version, answer);
        }
    }
}
