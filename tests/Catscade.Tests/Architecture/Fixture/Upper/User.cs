using Catscade.Tests.Architecture.Fixture.Lower;

namespace Catscade.Tests.Architecture.Fixture.Upper;

/// <summary>Reaches the lower folder through a field's type.</summary>
public sealed class User
{
    public Entry? Kept { get; set; }

    public static int Touch() => 1;
}
