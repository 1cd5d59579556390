using System.Globalization;
using Catscade.Engine.Core;

namespace Catscade.Engine.Input;

/// <summary>
/// Plays a plain text list of input steps, one a line, in the window or headless:
/// "wait SECONDS", "frames N", "wait-until shown NAME [SECONDS]" (or hidden, or scene NAME),
/// "key NAME" (or "key Shift+NAME"), "click NAME", "press NAME", "release NAME", "type TEXT",
/// "screenshot FILE", "quit".
/// Blank lines and lines starting with '#' are skipped. The script is fed once per logic step of
/// <see cref="Timing.Time.StepSeconds"/>, so its times and frame counts mean the same in the window
/// as headless: "frames N" lets N steps pass. A key, click or text step takes one step, so that the
/// next line sees its effect; a click is a press and a release within one step.
/// A wait-until step waits on the game rather than the clock and fails, naming its line, when its
/// time runs out; while it waits, <see cref="WaitingOnGame"/> asks the host to keep to real time.
/// </summary>
public sealed class InputScript
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private int _next;
    private float _waited;
    private int _framesLeft = -1;

    private const string ShiftPrefix = "Shift+";

    /// <summary>How long a wait-until step waits when its line gives no time.</summary>
    public const float DefaultPatienceSeconds = 10f;

    private InputScript(IReadOnlyList<ScriptStep> steps) => _steps = steps;

    public IReadOnlyList<ScriptStep> Steps => _steps;

    public bool Finished => _next >= _steps.Count;

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// True while a wait-until step waits: what it waits for may hang on a server or other threads,
    /// so a host that runs faster than real time paces its frames meanwhile.
    /// </summary>
    public bool WaitingOnGame { get; private set; }

    /// <summary>Stop the host once the last step has run (headless runs have nobody to close them).</summary>
    public bool QuitWhenDone { get; set; }

    public static InputScript Load(string path)
    {
        try
        {
            return Parse(File.ReadAllLines(path));
        }
        catch (IOException e)
        {
            throw new InputScriptException($"input script {path} could not be read", e);
        }
    }

    public static InputScript Parse(IEnumerable<string> lines)
    {
        var steps = new List<ScriptStep>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            steps.Add(ParseLine(n, line));
        }

        return new InputScript(steps);
    }

    /// <summary>Puts the coming step's scripted input in place; returns a screenshot path to save once the step is drawn.</summary>
    public string? Feed(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        WaitingOnGame = false;
        while (!Finished)
        {
            var step = _steps[_next];
            switch (step.Verb)
            {
                case ScriptVerb.Wait:
                    if (_waited + 1e-6f < step.Number)
                    {
                        _waited += Timing.Time.StepSeconds;
                        return null;
                    }

                    _waited = 0f;
                    _next++;
                    continue;
                case ScriptVerb.Frames:
                    if (_framesLeft < 0)
                    {
                        _framesLeft = (int)step.Number;
                    }

                    if (_framesLeft > 0)
                    {
                        _framesLeft--;
                        return null;
                    }

                    _framesLeft = -1;
                    _next++;
                    continue;
                case ScriptVerb.WaitUntilShown:
                case ScriptVerb.WaitUntilHidden:
                case ScriptVerb.WaitUntilScene:
                    if (!Holds(runtime, step))
                    {
                        if (_waited + 1e-6f >= step.Number)
                        {
                            throw new InputScriptException($"input script line {step.Line}: {Describe(step)} after {step.Number.ToString(CultureInfo.InvariantCulture)} s");
                        }

                        _waited += Timing.Time.StepSeconds;
                        WaitingOnGame = true;
                        return null;
                    }

                    _waited = 0f;
                    _next++;
                    continue;
                case ScriptVerb.Quit:
                    _next++;
                    QuitRequested = true;
                    return null;
                default:
                    _next++;
                    return Act(runtime, step);
            }
        }

        return null;
    }

    private static string? Act(GameRuntime runtime, ScriptStep step)
    {
        switch (step.Verb)
        {
            case ScriptVerb.Key:
                var shifted = step.Argument.StartsWith(ShiftPrefix, StringComparison.Ordinal);
                runtime.Input.ShiftHeld |= shifted;
                runtime.Input.PressKey(Enum.Parse<Key>(shifted ? step.Argument[ShiftPrefix.Length..] : step.Argument));
                return null;
            case ScriptVerb.Click:
                runtime.Input.Click(PointOf(runtime, step));
                return null;
            case ScriptVerb.Press:
                runtime.Input.PointerDown(PointOf(runtime, step));
                return null;
            case ScriptVerb.Release:
                runtime.Input.PointerUp(PointOf(runtime, step));
                return null;
            case ScriptVerb.Type:
                runtime.Input.Type(step.Argument);
                return null;
            default:
                return step.Argument;
        }
    }

    /// <summary>Shown means what a click needs: an active control of that name on a canvas.</summary>
    private static bool Holds(GameRuntime runtime, ScriptStep step) => step.Verb switch
    {
        ScriptVerb.WaitUntilShown => runtime.UI.FindClickPoint(step.Argument) is not null,
        ScriptVerb.WaitUntilHidden => runtime.UI.FindClickPoint(step.Argument) is null,
        _ => runtime.Scenes.ActiveSceneName == step.Argument && runtime.Scenes.PendingLoad is null,
    };

    private static string Describe(ScriptStep step) => step.Verb switch
    {
        ScriptVerb.WaitUntilShown => $"no control named {step.Argument} is shown",
        ScriptVerb.WaitUntilHidden => $"the control named {step.Argument} is still shown",
        _ => $"the scene is not {step.Argument}",
    };

    private static System.Numerics.Vector2 PointOf(GameRuntime runtime, ScriptStep step) =>
        runtime.UI.FindClickPoint(step.Argument)
            ?? throw new InputScriptException($"input script line {step.Line}: no shown control is named {step.Argument}");

    private static ScriptStep ParseKey(int n, string arg)
    {
        var shifted = arg.StartsWith(ShiftPrefix, StringComparison.OrdinalIgnoreCase);
        var name = shifted ? arg[ShiftPrefix.Length..] : arg;
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
        {
            throw Bad(n, $"unknown key \"{arg}\" (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))}, each also as {ShiftPrefix}NAME)");
        }

        return new ScriptStep(n, ScriptVerb.Key, (shifted ? ShiftPrefix : "") + key);
    }

    /// <summary>"shown NAME [SECONDS]", "hidden NAME [SECONDS]" or "scene NAME [SECONDS]".</summary>
    private static ScriptStep ParseWaitUntil(int n, string arg)
    {
        var words = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var verb = words.Length == 0 ? null : words[0].ToLowerInvariant() switch
        {
            "shown" => ScriptVerb.WaitUntilShown,
            "hidden" => ScriptVerb.WaitUntilHidden,
            "scene" => ScriptVerb.WaitUntilScene,
            _ => (ScriptVerb?)null,
        };
        if (verb is null || words.Length is < 2 or > 3)
        {
            throw Bad(n, "\"wait-until\" needs \"shown NAME [SECONDS]\", \"hidden NAME [SECONDS]\" or \"scene NAME [SECONDS]\"");
        }

        var seconds = words.Length == 3 ? Number(n, words[2], allowFraction: true) : DefaultPatienceSeconds;
        return new ScriptStep(n, verb.Value, words[1], seconds);
    }

    private static ScriptStep ParseLine(int n, string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var arg = space < 0 ? "" : line[(space + 1)..].Trim();
        return verb switch
        {
            "wait" => new ScriptStep(n, ScriptVerb.Wait, arg, Number(n, arg, allowFraction: true)),
            "frames" => new ScriptStep(n, ScriptVerb.Frames, arg, Number(n, arg, allowFraction: false)),
            "wait-until" => ParseWaitUntil(n, arg),
            "key" => ParseKey(n, arg),
            "click" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Click, arg),
            "press" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Press, arg),
            "release" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Release, arg),
            "type" when space >= 0 => new ScriptStep(n, ScriptVerb.Type, line[(space + 1)..]),
            "screenshot" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Screenshot, arg),
            "quit" when arg.Length == 0 => new ScriptStep(n, ScriptVerb.Quit, ""),
            "click" or "press" or "release" or "type" or "screenshot" => throw Bad(n, $"\"{verb}\" needs an argument"),
            "quit" => throw Bad(n, "\"quit\" takes no argument"),
            _ => throw Bad(n, $"unknown step \"{verb}\" (steps: wait, frames, wait-until, key, click, press, release, type, screenshot, quit)"),
        };
    }

    private static float Number(int n, string arg, bool allowFraction)
    {
        if (allowFraction && float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0f && float.IsFinite(f))
        {
            return f;
        }

        if (!allowFraction && int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var i))
        {
            return i;
        }

        throw Bad(n, $"\"{arg}\" is not a {(allowFraction ? "number of seconds" : "whole number of frames")}");
    }

    private static InputScriptException Bad(int n, string what) => new($"input script line {n}: {what}");
}
