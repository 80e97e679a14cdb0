using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>An ordered read of a collection's children by one of their fields, optionally only the last N.</summary>
public sealed class Query
{
    private readonly DatabaseReference _reference;
    private readonly string _field;
    private readonly int? _limitToLast;

    internal Query(DatabaseReference reference, string field, int? limitToLast)
    {
        _reference = reference;
        _field = field;
        _limitToLast = limitToLast;
    }

    public Query LimitToLast(int n) => n >= 1 ? new(_reference, _field, n) : throw new ArgumentOutOfRangeException(nameof(n));

    /// <summary>The children ascending by the field, ties by key. Sorted here as well: a JSON object carries no order.</summary>
    public async Task<DataSnapshot> GetValueAsync()
    {
        var query = "orderBy=" + Uri.EscapeDataString("\"" + _field + "\"") + (_limitToLast is { } n ? "&limitToLast=" + n : "");
        var snapshot = await _reference.ReadAsync(query).ConfigureAwait(false);
        var children = snapshot.Children.OrderBy(c => c, new ChildOrder(_field)).ToList();
        return new DataSnapshot(snapshot.Key, snapshot.Value, children);
    }

    /// <summary>The server's order: a missing field first, then false, true, numbers, texts, the rest; ties by key.</summary>
    private sealed class ChildOrder(string field) : IComparer<DataSnapshot>
    {
        public int Compare(DataSnapshot? a, DataSnapshot? b)
        {
            var byValue = field == "$key" ? 0 : CompareValues(Field(a), Field(b));
            return byValue != 0 ? byValue : string.CompareOrdinal(a?.Key, b?.Key);
        }

        private JsonNode? Field(DataSnapshot? s) => (s?.Value as JsonObject)?[field];

        private static int Rank(JsonNode? v) => v?.GetValueKind() switch
        {
            null => 0,
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 5,
        };

        private static int CompareValues(JsonNode? x, JsonNode? y)
        {
            var rank = Rank(x).CompareTo(Rank(y));
            if (rank != 0)
                return rank;
            return Rank(x) switch
            {
                3 => x!.GetValue<double>().CompareTo(y!.GetValue<double>()),
                4 => string.CompareOrdinal(x!.GetValue<string>(), y!.GetValue<string>()),
                _ => 0,
            };
        }
    }
}
