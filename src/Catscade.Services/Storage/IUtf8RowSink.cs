namespace Catscade.Services.Storage;

/// <summary>Takes the rows of a query of two text columns as UTF-8, without a string made for either.</summary>
internal interface IUtf8RowSink
{
    void Add(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second);
}
