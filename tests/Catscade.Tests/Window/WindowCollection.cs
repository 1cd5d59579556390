namespace Catscade.Tests.Window;

/// <summary>The window can be open only once per process: window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
