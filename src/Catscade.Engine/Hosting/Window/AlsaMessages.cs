using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The Linux sound library prints dozens of lines to standard error when it finds no sound card;
/// the game says "no audio device" once instead. Its error handler is replaced by one that drops
/// them. Where the library is absent there is nothing to silence.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libasound: the audio back end will not print through it either.
        }
    }

    // The handler is variadic in C; the caller owns the arguments, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
