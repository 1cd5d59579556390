namespace Catscade.Engine.Input;

/// <summary>One line of an input script.</summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, string Argument, float Number = 0f);
