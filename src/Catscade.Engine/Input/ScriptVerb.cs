namespace Catscade.Engine.Input;

public enum ScriptVerb
{
    Wait,
    Frames,
    WaitUntilShown,
    WaitUntilScene,
    Key,
    Click,
    Press,
    Release,
    Type,
    Screenshot,
    Quit,
}
