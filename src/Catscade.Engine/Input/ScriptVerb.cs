namespace Catscade.Engine.Input;

public enum ScriptVerb
{
    Wait,
    Frames,
    Key,
    Click,
    Press,
    Release,
    Type,
    Screenshot,
    Quit,
}
