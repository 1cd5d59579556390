/*
 * Names the step kinds that InputScript parses and then switches on.
 */
namespace Catscade.Engine.Input;

public enum ScriptVerb
{
    Wait,
    Frames,
    WaitUntilShown,
    WaitUntilHidden,
    WaitUntilScene,
    Key,
    Click,
    Press,
    Release,
    Type,
    Screenshot,
    Quit,
}
