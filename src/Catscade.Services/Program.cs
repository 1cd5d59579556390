namespace Catscade.Services;

internal static class Program
{
    private static int Main() => 0;
}
