namespace Catscade.Engine.Input;

/// <summary>One line of an input script; <see cref="Number"/> holds its seconds or frames.</summary>
public sealed record ScriptStep(int Line, ScriptVerb Verb, string Argument, float Number = 0f);
