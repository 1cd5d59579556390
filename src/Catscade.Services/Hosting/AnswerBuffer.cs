using System.Buffers;
using System.IO.Pipelines;

namespace Catscade.Services.Hosting;

/// <summary>
/// Where an answer is written while it may still be sent whole (with its length) or kept: a pooled
/// array; once <see cref="SpillAsync"/> has sent what it holds, everything written goes on to the
/// response body instead. Switch only between a writer's flushes.
/// </summary>
internal sealed class AnswerBuffer : IBufferWriter<byte>, IDisposable
{
    // A pool of its own that keeps few arrays of each size: the shared one keeps dozens per core,
    // which for answers of many megabytes stays resident long after.
    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(1 << 30, 4);

    private byte[] _buffer = Pool.Rent(16 * 1024);
    private PipeWriter? _body;

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, Length);

    public bool Spilled => _body is not null;

    public void Advance(int count)
    {
        if (_body is { } body)
        {
            body.Advance(count);
        }
        else
        {
            Length += count;
        }
    }

    public Memory<byte> GetMemory(int sizeHint = 0) => _body?.GetMemory(sizeHint) ?? Room(sizeHint);

    public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    /// <summary>Sends what is held and passes everything further straight to <paramref name="body"/>.</summary>
    public async Task<FlushResult> SpillAsync(PipeWriter body, CancellationToken cancellationToken)
    {
        var result = await body.WriteAsync(_buffer.AsMemory(0, Length), cancellationToken).ConfigureAwait(false);
        Release();
        _body = body;
        return result;
    }

    public void Dispose() => Release();

    private Memory<byte> Room(int sizeHint)
    {
        var needed = Length + Math.Max(sizeHint, 256);
        if (needed > _buffer.Length)
        {
            var grown = Pool.Rent(Math.Max(needed, _buffer.Length * 2));
            Written.CopyTo(grown);
            Pool.Return(_buffer);
            _buffer = grown;
        }
        return _buffer.AsMemory(Length);
    }

    private void Release()
    {
        if (_buffer.Length > 0)
        {
            Pool.Return(_buffer);
            _buffer = [];
        }
    }
}
