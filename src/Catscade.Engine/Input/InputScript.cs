using System.Globalization;
using Catscade.Engine.Core;

namespace Catscade.Engine.Input;

/// <summary>
/// Plays a plain text list of input steps, one a line, in the window or headless:
/// "wait SECONDS", "frames N", "key NAME", "click NAME", "type TEXT", "screenshot FILE", "quit".
/// Blank lines and lines starting with '#' are skipped. A key, click or text step takes one
/// frame, so that the next step sees its effect.
/// </summary>
public sealed class InputScript
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private int _next;
    private float _waited;
    private int _framesLeft = -1;

    private InputScript(IReadOnlyList<ScriptStep> steps) => _steps = steps;

    public IReadOnlyList<ScriptStep> Steps => _steps;

    public bool Finished => _next >= _steps.Count;

    public bool QuitRequested { get; private set; }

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

    /// <summary>Puts this frame's scripted input in place; returns a screenshot path to save after the frame.</summary>
    public string? Feed(GameRuntime runtime, float frameDelta)
    {
        while (!Finished)
        {
            var step = _steps[_next];
            switch (step.Verb)
            {
                case ScriptVerb.Wait:
                    if (_waited + 1e-6f < step.Number)
                    {
                        _waited += frameDelta;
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
                runtime.Input.PressKey(Enum.Parse<Key>(step.Argument, ignoreCase: true));
                return null;
            case ScriptVerb.Click:
                var point = runtime.UI.FindClickPoint(step.Argument)
                    ?? throw new InputScriptException($"input script line {step.Line}: no shown control is named {step.Argument}");
                runtime.Input.Click(point);
                return null;
            case ScriptVerb.Type:
                runtime.Input.Type(step.Argument);
                return null;
            default:
                return step.Argument;
        }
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
            "key" when Enum.TryParse<Key>(arg, ignoreCase: true, out var k) && k != Key.None => new ScriptStep(n, ScriptVerb.Key, k.ToString()),
            "key" => throw Bad(n, $"unknown key \"{arg}\" (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})"),
            "click" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Click, arg),
            "type" when space >= 0 => new ScriptStep(n, ScriptVerb.Type, line[(space + 1)..]),
            "screenshot" when arg.Length > 0 => new ScriptStep(n, ScriptVerb.Screenshot, arg),
            "quit" when arg.Length == 0 => new ScriptStep(n, ScriptVerb.Quit, ""),
            "click" or "type" or "screenshot" => throw Bad(n, $"\"{verb}\" needs an argument"),
            "quit" => throw Bad(n, "\"quit\" takes no argument"),
            _ => throw Bad(n, $"unknown step \"{verb}\" (steps: wait, frames, key, click, type, screenshot, quit)"),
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
