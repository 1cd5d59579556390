/*
 * Checks that a Raylib message the log does not want costs no extra managed memory, while a wanted
 * one arrives with its prefix. Everything runs on the window's thread, because the allocation
 * counter belongs to the calling thread.
 */
using Catscade.Engine.Hosting.Window;
using Catscade.TestSupport.Window;
using Raylib_cs;

namespace Catscade.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class RaylibLogTests(WindowFixture fixture)
{
    [WindowFact]
    public void A_raylib_line_the_log_drops_is_not_made_and_one_it_keeps_arrives()
    {
        var log = new WarningsOnlyLog();
        var (filtered, dropped) = fixture.Run(() =>
        {
            RaylibLog.Install(log);
            try
            {
                // Sends both levels through once, so that first-use allocations do not spoil the
                // comparison.
                Raylib.TraceLog(TraceLogLevel.Info, "warm");
                Raylib.TraceLog(TraceLogLevel.Debug, "warm");

                // Below Raylib's own level a line never reaches the log: what the call itself costs.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Raylib.TraceLog(TraceLogLevel.Debug, "TEXTURE: [ID 7] Texture loaded successfully");
                var between = GC.GetAllocatedBytesForCurrentThread();
                Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: [ID 7] Texture loaded successfully");
                var after = GC.GetAllocatedBytesForCurrentThread();
                Raylib.TraceLog(TraceLogLevel.Warning, "a warning");
                return (between - before, after - between);
            }
            finally
            {
                // Hands Raylib's messages back to the fixture's log for the tests that share the
                // window.
                RaylibLog.Install(fixture.Log);
            }
        });

        Assert.Equal(filtered, dropped);
        Assert.Equal(["Raylib: a warning"], log.Lines);
    }
}
