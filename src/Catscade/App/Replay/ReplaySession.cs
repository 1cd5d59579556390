using System.Globalization;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Core;
using Catscade.Engine.Diagnostics;
using Catscade.Game;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Replay;

namespace Catscade.App.Replay;

/// <summary>
/// One game booted to replay a record, with no network and no data folder: offline services,
/// settings in memory, the hub of the intro scene with a local profile wearing the record's
/// skins (a guest's, never uploaded), and the game scene loading at once. The host that steps it
/// is the caller's: headless in-process, or the window.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    /// <summary>Frames beyond the run's own steps and margin: the intro's frame, the set-up, the death sequence.</summary>
    private const int SpareFrames = 120;

    private ReplaySession(GameRuntime runtime, RunBook book)
    {
        Runtime = runtime;
        Book = book;
    }

    public GameRuntime Runtime { get; }

    public RunBook Book { get; }

    /// <summary>More frames than any run of this record may take; a safety net under the tape's own limit.</summary>
    public int FrameLimit => Book.Playback!.Steps + RunRecorder.EndMargin + SpareFrames;

    /// <summary>Boots the replay on this thread, which must run no other game; throws <see cref="RunRecordException"/> for a record of another version.</summary>
    public static ReplaySession Open(RunRecord record, ILog log, IAudioDevice? audio, ReplayBoot boot = ReplayBoot.Full)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.EnsurePlayable();
        var book = RunBook.Replaying(record);
        var options = new LaunchOptions { Seed = record.Seed };
        var setup = GameComposition.SetupFor(options, log, GameServices.Offline, audio, SettingsStore.InMemory(), book);
        var runtime = GameComposition.CreateRuntime(setup with { ResultOnly = boot == ReplayBoot.Lean });
        runtime.Boot(SceneNames.Intro);
        if (ProjectManager.Instance is not { } hub || hub.Runtime != runtime)
        {
            runtime.Shutdown();
            throw new InvalidOperationException("A replay needs a thread of its own: another game runs on this one");
        }

        var profile = PlayerInfomation.CreateNew("");
        profile.PlayerUID = null;
        record.Skins.WearOn(profile);
        hub.SetPlayerInfomation(profile);
        hub.SceneChange(SceneNames.Game);
        return new ReplaySession(runtime, book);
    }

    /// <summary>Steps the runtime headless, as fast as it goes, until the run is over or the frame limit is reached.</summary>
    public void PlayToEnd(CancellationToken cancellationToken = default)
    {
        for (var frame = 0; !Book.IsOver && frame < FrameLimit; frame++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            Runtime.Frame();
        }
    }

    /// <summary>The run's result once it is over; a <see cref="RunRecordException"/> saying why when it could not be played to its end.</summary>
    public ReplayResult Result() =>
        Book.Result
        ?? throw new RunRecordException(Book.Failure
            ?? string.Create(CultureInfo.InvariantCulture, $"the run did not end within {FrameLimit} frames"));

    public void Dispose() => Runtime.Shutdown();
}
