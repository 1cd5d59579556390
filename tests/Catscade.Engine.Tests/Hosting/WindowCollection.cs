namespace Catscade.Engine.Tests.Hosting;

/// <summary>Every test that needs the real window shares it, one test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
