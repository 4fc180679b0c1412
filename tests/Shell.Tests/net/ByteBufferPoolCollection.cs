namespace Shell.Tests.net;

/// <summary>Tests that read the process-wide buffer pool run alone, so no transport elsewhere takes from it meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ByteBufferPoolCollection
{
    public const string Name = "ByteBuffer pool";
}
