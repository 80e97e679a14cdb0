using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;

namespace Quaddle.Server.Tree;

/// <summary>
/// Writes an ordered answer as its rows are read, for either store: the stored texts are spliced in, nothing is
/// parsed, and memory stays at one chunk whatever the records' sizes. An answer up to <see cref="WholeAnswerBytes"/>
/// is made whole before any of it is sent (the usual case, so a failed read is still an error answer, and the whole
/// is sent with its length); past it, it goes out in chunks of <see cref="StreamChunkBytes"/>. A chunk is handed on
/// whole, so what failed to be read never went out half-made. The answer is made in a pooled buffer and copied
/// into the response's own pooled buffers, so an answer leaves no garbage behind but its small writer.
/// </summary>
internal sealed class OrderedAnswerWriter : IDisposable
{
    public const int WholeAnswerBytes = 1024 * 1024;
    public const int StreamChunkBytes = 32 * 1024;

    private readonly PooledBuffer _chunk;
    private readonly Utf8JsonWriter _json;
    private readonly PipeWriter _output;
    private readonly CancellationToken _cancel;
    private bool _handedOn;

    /// <param name="expectedBytes">A guess at the answer's size, so a short answer takes a small buffer.</param>
    public OrderedAnswerWriter(PipeWriter output, int expectedBytes, CancellationToken cancel)
    {
        _output = output;
        _cancel = cancel;
        _chunk = new PooledBuffer(Math.Min(expectedBytes, StreamChunkBytes * 2));
        // the default encoder, as the tree's own text uses for names
        _json = new Utf8JsonWriter(_chunk, new JsonWriterOptions { SkipValidation = true });
        _json.WriteStartObject();
    }

    /// <summary>Adds one child, its stored text as it is.</summary>
    public Task AddAsync(string key, string storedJson)
    {
        _json.WritePropertyName(key);
        _json.WriteRawValue(storedJson, skipInputValidation: true);
        return Added();
    }

    /// <summary>Adds one child given as UTF-8: its key (escaped as the text form is) and its stored text as it is.</summary>
    public Task AddAsync(ReadOnlySpan<byte> key, ReadOnlySpan<byte> storedJson)
    {
        _json.WritePropertyName(key);
        _json.WriteRawValue(storedJson, skipInputValidation: true);
        return Added();
    }

    private Task Added() =>
        _json.BytesPending + _chunk.WrittenCount >= (_handedOn ? StreamChunkBytes : WholeAnswerBytes) ? HandOnAsync() : Task.CompletedTask;

    /// <summary>
    /// Closes the answer and sends what is left; <paramref name="wholeLength"/> hears the length of an answer made
    /// whole, and <paramref name="whole"/> gets a copy of it (when it is at most <paramref name="wholeUpTo"/> bytes).
    /// </summary>
    public async Task FinishAsync(Action<long>? wholeLength, Action<byte[]>? whole = null, int wholeUpTo = 0)
    {
        _json.WriteEndObject();
        _json.Flush();
        if (!_handedOn)
        {
            wholeLength?.Invoke(_chunk.WrittenCount);
            if (whole is not null && _chunk.WrittenCount <= wholeUpTo)
                whole(_chunk.WrittenSpan.ToArray());
        }
        await HandOnAsync().ConfigureAwait(false);
    }

    private async Task HandOnAsync()
    {
        _json.Flush();
        _handedOn = true;
        _output.Write(_chunk.WrittenSpan);
        _chunk.Clear();
        await _output.FlushAsync(_cancel).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _json.Dispose();
        _chunk.Dispose();
    }
}
