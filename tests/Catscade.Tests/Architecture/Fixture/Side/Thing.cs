namespace Catscade.Tests.Architecture.Fixture.Side;

/// <summary>Reaches back up only from a lambda, which the compiler moves into a nested type.</summary>
public sealed class Thing
{
    public static Func<int> Later() => () => Upper.User.Touch();
}
