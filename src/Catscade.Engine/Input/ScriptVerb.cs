namespace Catscade.Engine.Input;

public enum ScriptVerb
{
    Wait,
    Frames,
    Key,
    Click,
    Type,
    Screenshot,
    Quit,
}
