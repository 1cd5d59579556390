namespace Catscade.Tests.Architecture.Fixture.Lower;

/// <summary>Reaches the side folder only inside a method body.</summary>
public sealed class Entry
{
    public static object Make() => new Side.Thing();
}
